using System.Diagnostics;
using System.Numerics;
using DevServer;
using Engine;
using Game.Host;
using Kelvo;
using Kelvo.Hierarchy;

namespace Bench;

/// <summary>
/// The demo game as the host runs it, in this process: the host's game scene against a development server,
/// in a given window, with the host's real frame stepped at 1/60 s and a scripted input source in place of
/// the window's, so that a benchmark can tap the demo's buttons as a player would.
/// </summary>
public sealed class DemoGame : IDisposable
{
    private readonly CapturingLogSink m_Logs = new();

    private DemoGame(EngineLoop loop, ScriptedInputSource input)
    {
        Loop = loop;
        Input = input;
    }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Input { get; }

    /// <summary>Starts the game in <paramref name="window"/> with a fresh data folder and runs it until the lobby is up.</summary>
    public static DemoGame Start(EngineBackend window, int width, int height, string data, string portal)
    {
        var input = new ScriptedInputSource();
        var loop = new EngineLoop(new EngineSettings
        {
            DataPath = GameHost.PackageFolder,
            PersistentDataPath = data,
            Clock = new SystemClock(),
            Backend = new EngineBackend { Window = window.Window, Graphics = window.Graphics, Audio = window.Audio, Clipboard = window.Clipboard, Input = input },
            ScreenWidth = width,
            ScreenHeight = height,
            WriteConsoleLog = false,
        });
        loop.Own(window.Graphics);
        loop.Own(window.Audio);
        if (window.Window != null)
            loop.Own(window.Window);
        var game = new DemoGame(loop, input);
        Log.AddSink(game.m_Logs);
        GameScene.Build(loop, portal);
        game.RunUntilLog("[demo] lobby ready");
        game.Run(120);
        return game;
    }

    /// <summary>Runs frames and answers how long one took on average, in milliseconds.</summary>
    public double MillisecondsPerFrame(int frames)
    {
        var watch = Stopwatch.StartNew();
        Run(frames);
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            Loop.Step(1f / 60f);
    }

    public void RunUntilLog(string text) => RunUntil(() => m_Logs.Contains(text), $"the log line \"{text}\"");

    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"waited in vain for {what}: " + string.Join(" | ", m_Logs.Messages().TakeLast(5)));
            Loop.Step(1f / 60f);
        }
    }

    /// <summary>The last of the demo's own log lines that starts with <paramref name="text"/>, from the text on.</summary>
    public string DemoLine(string text)
    {
        string tag = "[demo] " + text;
        string line = m_Logs.Messages().Last(m => m.Contains(tag, StringComparison.Ordinal));
        return line[(line.IndexOf(tag, StringComparison.Ordinal) + 7)..];
    }

    /// <summary>Taps a named widget of an open panel, pressing and releasing over two frames as the mouse does.</summary>
    public void Click(string panel, string widget)
    {
        var hierarchy = SceneObject.Find(panel + "(Clone)")?.GetComponent<NodeHierarchy>() ?? throw new InvalidOperationException(panel + " is not open");
        var target = hierarchy.GetWidget(widget) as Component ?? throw new InvalidOperationException(panel + " has no " + widget);
        Span<Vector3> corners = stackalloc Vector3[4];
        target.SceneObject.RectTransform!.GetWorldCorners(corners);
        var point = RectTransformUtility.WorldToScreenPoint(AppConfig.Instance?.UICamera, (corners[0] + corners[2]) / 2f);
        Input.MoveMouse(point);
        Run(1);
        Input.Press(KeyCode.Mouse0);
        Run(1);
        Input.Release(KeyCode.Mouse0);
        Run(1);
    }

    public void Dispose()
    {
        Loop.Dispose();
        Log.RemoveSink(m_Logs);
    }
}
