using System.Diagnostics;
using System.Numerics;
using DevServer;
using Engine;
using Game.Host;
using Kelvo;
using Kelvo.Hierarchy;

namespace Bench;

/// <summary>
/// The demo game as the benchmarks run it: the host's game scene on a backend of the benchmark's choosing (its
/// input replaced by a scripted one, so that a benchmark taps the demo's buttons as a player would), in a
/// persistent folder of its own, against a development server in the process serving the packed update store,
/// with the host's real frame stepped at 1/60 s.
/// </summary>
public sealed class DemoGame : IDisposable
{
    private const float FRAME = 1f / 60f;

    private readonly TempFolder m_Data;
    private readonly CapturingLogSink m_Logs;

    private DemoGame(DevServerHost server, TempFolder data, EngineLoop loop, ScriptedInputSource input, CapturingLogSink logs)
    {
        Server = server;
        m_Data = data;
        Loop = loop;
        Input = input;
        m_Logs = logs;
    }

    public DevServerHost Server { get; }

    public EngineLoop Loop { get; }

    public ScriptedInputSource Input { get; }

    /// <summary>
    /// Starts the game and runs frames until a log line holds <paramref name="ready"/>, then 120 more to let it settle;
    /// <paramref name="prepare"/> runs once the engine is up, before the game scene is built (preferences, for one).
    /// The server's world is the package's, with the settings of <paramref name="world"/> when given.
    /// </summary>
    public static DemoGame Start(string name, EngineBackend backend, int width, int height, string ready, Action? prepare = null, WorldOptions? world = null)
    {
        var data = TempFolder.Create(name);
        var options = new DevServerOptions { World = world ?? DevServerRunner.WorldOptions, Portal = new PortalOptions { StorePath = DevServerRunner.UpdateStoreFolder } };
        var server = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        var input = new ScriptedInputSource();
        var logs = new CapturingLogSink();
        EngineLoop? loop = null;
        try
        {
            loop = new EngineLoop(new EngineSettings
            {
                DataPath = GameHost.PackageFolder,
                PersistentDataPath = data,
                Clock = new SystemClock(),
                Backend = new EngineBackend { Window = backend.Window, Graphics = backend.Graphics, Audio = backend.Audio, Clipboard = backend.Clipboard, Input = input },
                ScreenWidth = width,
                ScreenHeight = height,
                WriteConsoleLog = false,
            });
            loop.Own(backend.Graphics);
            loop.Own(backend.Audio);
            if (backend.Window != null)
                loop.Own(backend.Window);
            prepare?.Invoke();
            Log.AddSink(logs);
            var game = new DemoGame(server, data, loop, input, logs);
            GameScene.Build(loop, "http://127.0.0.1:" + server.PortOf(server.Portal));
            game.RunUntilLog(ready);
            game.Run(120);
            return game;
        }
        catch
        {
            Log.RemoveSink(logs);
            loop?.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
            data.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames and answers how long one took on average, in milliseconds of wall time.</summary>
    public double MillisecondsPerFrame(int frames)
    {
        var watch = Stopwatch.StartNew();
        Run(frames);
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>Runs frames and answers the main thread's CPU time of one on average, in milliseconds (see <see cref="ThreadCpuTime"/>).</summary>
    public double CpuMillisecondsPerFrame(int frames)
    {
        double start = ThreadCpuTime.Now();
        Run(frames);
        return (ThreadCpuTime.Now() - start) * 1000 / frames;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            Loop.Step(FRAME);
    }

    public void RunUntilLog(string text) => RunUntil(() => m_Logs.Contains(text), $"the log line \"{text}\"");

    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"waited in vain for {what}: " + string.Join(" | ", m_Logs.Messages().TakeLast(5)));
            Loop.Step(FRAME);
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
        Log.RemoveSink(m_Logs);
        Loop.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        m_Data.Dispose();
    }
}
