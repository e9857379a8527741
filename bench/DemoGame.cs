using System.Diagnostics;
using DevServer;
using Engine;
using Game.Host;

namespace Bench;

/// <summary>
/// The demo game as the benchmarks run it: the host's game scene on a backend of the benchmark's choosing, in a
/// persistent folder of its own, against a development server in the process serving the packed update store.
/// </summary>
public sealed class DemoGame : IDisposable
{
    private const float FRAME = 1f / 60f;

    private readonly DevServerHost m_Server;
    private readonly string m_Data;

    private DemoGame(DevServerHost server, string data, EngineLoop loop)
    {
        m_Server = server;
        m_Data = data;
        Loop = loop;
    }

    public EngineLoop Loop { get; }

    /// <summary>
    /// Starts the game and runs frames until a log line holds <paramref name="ready"/>, then 120 more to let it settle;
    /// <paramref name="prepare"/> runs once the engine is up, before the game scene is built (preferences, for one).
    /// </summary>
    public static DemoGame Start(string name, EngineBackend backend, int width, int height, string ready, Action? prepare = null)
    {
        string data = Path.Combine(Path.GetTempPath(), $"kelvo-bench-{name}-" + Guid.NewGuid().ToString("N")[..8]);
        var server = DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = DevServerRunner.UpdateStoreFolder } }).GetAwaiter().GetResult();
        EngineLoop? loop = null;
        try
        {
            loop = new EngineLoop(new EngineSettings
            {
                DataPath = GameHost.PackageFolder,
                PersistentDataPath = data,
                Clock = new SystemClock(),
                Backend = backend,
                ScreenWidth = width,
                ScreenHeight = height,
                WriteConsoleLog = false,
            });
            loop.Own(backend.Graphics);
            loop.Own(backend.Audio);
            if (backend.Window != null)
                loop.Own(backend.Window);
            prepare?.Invoke();
            RunUntilReady(loop, "http://127.0.0.1:" + server.PortOf(server.Portal), ready);
            return new DemoGame(server, data, loop);
        }
        catch
        {
            loop?.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
            TryDelete(data);
            throw;
        }
    }

    private static void RunUntilReady(EngineLoop loop, string portal, string ready)
    {
        var logs = new CapturingLogSink();
        Log.AddSink(logs);
        try
        {
            GameScene.Build(loop, portal);
            var deadline = Stopwatch.StartNew();
            while (!logs.Contains(ready))
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException($"the game did not log \"{ready}\": " + string.Join(" | ", logs.Messages().TakeLast(5)));
                loop.Step(FRAME);
            }
            for (int i = 0; i < 120; i++)
                loop.Step(FRAME);
        }
        finally
        {
            Log.RemoveSink(logs);
        }
    }

    public static double Median(IEnumerable<double> samples)
    {
        var sorted = samples.OrderBy(s => s).ToArray();
        return sorted[sorted.Length / 2];
    }

    public void Dispose()
    {
        Loop.Dispose();
        m_Server.StopAsync().GetAwaiter().GetResult();
        TryDelete(m_Data);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
