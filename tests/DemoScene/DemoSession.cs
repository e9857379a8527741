using System.Diagnostics;
using System.Numerics;
using DevServer;
using Engine;
using Game.Host;
using Kelvo;
using Kelvo.Hierarchy;
using Kelvo.UI;

namespace DemoScene;

/// <summary>
/// The demo game run in this process as the host runs it headless: the package packed beside the test
/// binaries, a persistent folder of the test's choosing, the game scene of the host and real frames in
/// real time, against a development server the test owns (so it can read the portal's request log and
/// flip fault switches). Input goes through a scripted source: clicks land where the player would tap.
/// Without a window it runs headless; with one (the window tests) it draws and reads its frames back.
/// </summary>
public sealed class DemoSession : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(60);

    private readonly EngineLoop m_Loop;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private TimeSpan m_LastFrame;
    private bool m_Disposed;

    private DemoSession(DevServerHost server, string dataFolder, EngineBackend? window, int width, int height, string? scriptsFolder)
    {
        Server = server;
        DataFolder = dataFolder;
        KelvoFrame.Reset();
        var backend = window == null
            ? new EngineBackend { Input = Input }
            : new EngineBackend { Window = window.Window, Graphics = window.Graphics, Audio = window.Audio, Clipboard = window.Clipboard, Input = Input };
        m_Loop = new EngineLoop(new EngineSettings
        {
            DataPath = GameHost.PackageFolder,
            PersistentDataPath = dataFolder,
            Clock = new SystemClock(),
            Backend = backend,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        if (window != null)
        {
            m_Loop.Own(window.Graphics);
            m_Loop.Own(window.Audio);
            if (window.Window != null)
                m_Loop.Own(window.Window);
        }
        Log.AddSink(Logs);
        GameScene.Build(m_Loop, PortalUrl, scriptsFolder);
    }

    public DevServerHost Server { get; }

    public string DataFolder { get; }

    public ScriptedInputSource Input { get; } = new();

    public CapturingLogSink Logs { get; } = new();

    public string PortalUrl => "http://127.0.0.1:" + Server.PortOf(Server.Portal);

    /// <summary>
    /// Starts the game against <paramref name="server"/> with <paramref name="dataFolder"/> as its persistent folder,
    /// headless or in the window of <paramref name="window"/> (whose input the session replaces with its own),
    /// reading its scripts from <paramref name="scriptsFolder"/> first when one is given (as the host's --scripts).
    /// </summary>
    public static DemoSession Start(DevServerHost server, string dataFolder, EngineBackend? window = null, int width = 540, int height = 960, string? scriptsFolder = null) =>
        new(server, dataFolder, window, width, height, scriptsFolder);

    /// <summary>
    /// A development server serving the update store packed beside the test binaries. Its trickle is slow enough
    /// that a trickled update lasts seconds although every lane goes on to its next file at once.
    /// </summary>
    public static Task<DevServerHost> StartServerAsync(string? dataFolder = null, WorldOptions? world = null) => DevServerHost.StartAsync(new DevServerOptions
    {
        DataFolder = dataFolder,
        World = world ?? DevServerRunner.WorldOptions,
        Portal = new PortalOptions { StorePath = DevServerRunner.UpdateStoreFolder, TrickleBytesPerSecond = 8 * 1024 },
    });

    /// <summary>The package's world with marches quick enough for a test to watch one out and home: a second or two each way, a second's gathering.</summary>
    public static WorldOptions QuickMarches => new() { DataFolder = DevServerRunner.WorldDataFolder, MarchSpeed = 8, GatherSeconds = 1 };

    /// <summary>Runs frames until the condition holds; fails the test with <paramref name="what"/> and the demo's log lines when it does not in time.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = m_Clock.Elapsed + (timeout ?? DefaultWait);
        while (!condition())
        {
            if (m_Clock.Elapsed > deadline)
                throw new TimeoutException($"Waited in vain for {what}. The last log lines:\n{string.Join("\n", Logs.Messages().TakeLast(40))}");
            Step();
        }
    }

    public void RunUntilLog(string text, TimeSpan? timeout = null) => RunUntil(() => Logs.Contains(text), $"the log line \"{text}\"", timeout);

    /// <summary>Runs frames for a while of real time.</summary>
    public void RunFor(TimeSpan time)
    {
        var end = m_Clock.Elapsed + time;
        while (m_Clock.Elapsed < end)
            Step();
    }

    /// <summary>One frame, paced to about 60 per second.</summary>
    public void Step()
    {
        var now = m_Clock.Elapsed;
        var delta = now - m_LastFrame;
        if (delta < TimeSpan.FromMilliseconds(15))
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(15) - delta);
            now = m_Clock.Elapsed;
            delta = now - m_LastFrame;
        }
        m_LastFrame = now;
        m_Loop.Step((float)Math.Min(delta.TotalSeconds, 0.1));
    }

    /// <summary>
    /// Runs <paramref name="count"/> frames back to back, each advancing the game by <paramref name="delta"/> seconds: the
    /// game's time runs ahead of the clock (a warm-up that walks every animation through its rounds in a few seconds).
    /// </summary>
    public void RunFramesUnpaced(int count, float delta = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
            m_Loop.Step(delta);
        m_LastFrame = m_Clock.Elapsed;
    }

    /// <summary>The next frame as drawn, read back at its end (with a window).</summary>
    public PixelBuffer Capture()
    {
        PixelBuffer? frame = null;
        void Read() => frame ??= m_Loop.Graphics.ReadScreen();
        m_Loop.EndOfFrame += Read;
        try
        {
            Step();
        }
        finally
        {
            m_Loop.EndOfFrame -= Read;
        }
        return frame!;
    }

    /// <summary>The game's own log lines ("[demo] ...").</summary>
    public IEnumerable<string> DemoLines() => Logs.Messages().Where(m => m.Contains("[demo]", StringComparison.Ordinal));

    /// <summary>The open instance of a panel ("CityPanel"), or null.</summary>
    public NodeHierarchy? Panel(string name) =>
        SceneObject.Find(name + "(Clone)") is { ActiveInHierarchy: true } panel ? panel.GetComponent<NodeHierarchy>() : null;

    /// <summary>A named widget of an open panel, or null.</summary>
    public T? Widget<T>(string panel, string widget) where T : class => Panel(panel)?.GetWidget(widget) switch
    {
        T typed => typed,
        SceneObject obj => obj.GetComponent<T>(),
        Component component => component.SceneObject.GetComponent<T>(),
        _ => null,
    };

    public string? Text(string panel, string widget) => Widget<KText>(panel, widget)?.text;

    /// <summary>A tap in the middle of an element: press and release over two frames, as the mouse does.</summary>
    public void Click(Component target) => ClickAt(ScreenCentre(target));

    /// <summary>A tap at a screen point (pixels, origin bottom-left).</summary>
    public void ClickAt(Vector2 point)
    {
        Input.MoveMouse(point);
        Step();
        Input.Press(KeyCode.Mouse0);
        Step();
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>A drag of the left button from one screen point to another in <paramref name="steps"/> frames, released at the end unless told otherwise.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12, bool release = true)
    {
        Input.MoveMouse(from);
        Step();
        Input.Press(KeyCode.Mouse0);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (release)
        {
            Input.Release(KeyCode.Mouse0);
            Step();
        }
    }

    public void Click(string panel, string widget) =>
        Click(Widget<Component>(panel, widget) ?? throw new InvalidOperationException($"{panel} has no widget {widget} open"));

    /// <summary>Types text into the focused field, then presses a key (Enter by default) for a frame.</summary>
    public void Type(string text, KeyCode end = KeyCode.Return)
    {
        Input.Type(text);
        Step();
        Input.Press(end);
        Step();
        Input.Release(end);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        Input.Press(key);
        Step();
        Input.Release(key);
        Step();
    }

    /// <summary>Where an element's centre is on the screen (pixels, origin bottom-left).</summary>
    public static Vector2 ScreenCentre(Component target)
    {
        var rect = target.SceneObject.RectTransform ?? throw new InvalidOperationException(target.Name + " is not a UI element");
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return RectTransformUtility.WorldToScreenPoint(AppConfig.Instance?.UICamera, centre);
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        m_Loop.Dispose();
        Log.RemoveSink(Logs);
        KelvoFrame.Reset();
    }
}
