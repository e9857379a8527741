using System.Diagnostics;
using DevServer;
using Engine;
using Engine.Raylib;
using Game.Host;
using Kelvo;

namespace Bench;

/// <summary>
/// The demo's idle lobby in a real window on the GL device, as the host runs it against its in-process
/// development server: the main thread's CPU time of a frame's update and draw (the loop's step up to and
/// with the swap), against a frame that only clears the screen and swaps; wall times are printed beside
/// them (with a software renderer the swap waits while its threads fill the lobby's pixels). The clear-and-swap frame is a lower bound: every
/// frame of the game does at least that. Also the bytes the main thread allocates per idle frame after the
/// warm-up (the goal is none), the collections meanwhile, and the lobby's draw calls (at most 12).
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const string READY = "[demo] lobby ready";
    private const int Width = 540;
    private const int Height = 960;

    public string Name => "frame";

    public string Description => "the demo's idle lobby frame in a real window against a frame that only clears and swaps";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 300 : 1200;
        int rounds = context.Quick ? 5 : 9;
        var backend = RaylibBackend.Open(Width, Height, "frame benchmark")
            ?? throw new InvalidOperationException("the frame benchmark needs a window: run it under xvfb-run");
        using var data = TempFolder.Create("frame");
        var server = DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = DevServerRunner.UpdateStoreFolder } }).GetAwaiter().GetResult();
        try
        {
            KelvoFrame.Reset();
            var log = new CapturingLogSink();
            using var loop = new EngineLoop(new EngineSettings
            {
                DataPath = GameHost.PackageFolder,
                PersistentDataPath = data,
                Clock = new SystemClock(),
                Backend = backend,
                ScreenWidth = Width,
                ScreenHeight = Height,
                WriteConsoleLog = false,
            });
            loop.Own(backend.Graphics);
            loop.Own(backend.Window!);
            Log.AddSink(log);
            GameScene.Build(loop, "http://127.0.0.1:" + server.PortOf(server.Portal));
            RunUntilReady(loop, log);
            var device = loop.Graphics;
            void Idle()
            {
                for (int i = 0; i < frames; i++)
                    loop.Step(1f / 60f);
            }
            void ClearAndSwap()
            {
                for (int i = 0; i < frames; i++)
                {
                    device.BeginFrame(Width, Height);
                    device.Clear(ClearMask.All, Color.Black);
                    device.Present();
                }
            }
            BenchmarkContext.WarmUp(TimeSpan.FromSeconds(context.Quick ? 1 : 3), Idle);
            loop.Step(1f / 60f);
            int drawCalls = device.Stats.DrawCalls;
            int collections = GC.CollectionCount(0);
            long allocated = BenchmarkContext.AllocatedBytes(Idle);
            collections = GC.CollectionCount(0) - collections;
            var (lobby, bare) = BenchmarkContext.MedianSecondsInterleaved(rounds, Idle, ClearAndSwap);
            var (lobbyCpu, bareCpu) = BenchmarkContext.MedianSecondsInterleaved(rounds, Idle, ClearAndSwap, ThreadCpuTime.Now);
            Idle();
            var (update, draw) = MedianPhases();
            Log.RemoveSink(log);
            double PerFrame(double seconds) => seconds * 1000 / frames;
            string clock = ThreadCpuTime.IsThreadTime ? "main thread's CPU" : "wall clock (no thread CPU time here)";
            context.Print($"device: {device.Name}");
            context.Print($"idle lobby frame:     {PerFrame(lobbyCpu),8:0.000} ms CPU  {PerFrame(lobby),8:0.000} ms wall  {drawCalls} draw calls (at most 12)  {allocated / (double)frames:0.0} bytes allocated/frame (goal 0), {collections} collections in {frames} frames");
            context.Print($"  of which update {update:0.000} ms and draw {draw:0.000} ms wall (medians of the last {FrameTimes.Count} frames)");
            context.Print($"clear and swap frame: {PerFrame(bareCpu),8:0.000} ms CPU  {PerFrame(bare),8:0.000} ms wall (wall over wall {lobby / bare:0.00}: the software renderer's fill)");
            return new BenchmarkResult(lobbyCpu / bareCpu, $"idle lobby frame over a clear-and-swap frame, {clock}", "<= 3");
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            KelvoFrame.Reset();
        }
    }

    /// <summary>The median update and draw times of the frames the loop recorded last, in milliseconds.</summary>
    private static (double Update, double Draw) MedianPhases()
    {
        var update = new double[FrameTimes.Count];
        var draw = new double[update.Length];
        for (int i = 0; i < update.Length; i++)
            (update[i], draw[i]) = (FrameTimes.UpdateMs(i), FrameTimes.DrawMs(i));
        Array.Sort(update);
        Array.Sort(draw);
        return update.Length == 0 ? (0, 0) : (update[update.Length / 2], draw[draw.Length / 2]);
    }

    /// <summary>Frames at about 60 a second until the demo's lobby is up (a fresh install: the update downloads first).</summary>
    private static void RunUntilReady(EngineLoop loop, CapturingLogSink log)
    {
        var pacer = new FramePacer();
        var waited = Stopwatch.StartNew();
        while (!log.Contains(READY))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("the demo did not reach its lobby: " + string.Join(" | ", log.Messages().TakeLast(10)));
            loop.Step(Math.Max(pacer.BeginFrame(), 1e-4f));
            pacer.WaitForNextFrame(60);
        }
    }
}
