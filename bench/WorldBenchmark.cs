using System.Numerics;
using Engine;
using Engine.Raylib;
using Kelvo;
using Kelvo.Module;
using Kelvo.Timer;

namespace Bench;

/// <summary>
/// A world-map frame: 3,000 world sprites from the packed world atlas, 100 scrolling march lines and 20
/// territory borders under the world camera, drawn through the engine's world pass (culling, sorting,
/// batching) on the real GL device in a window. The lower bound is the same frame's draws, captured once and
/// drawn again from prebuilt geometries (uploaded once) with the same settings on the same device: no world
/// pass draws that frame for less.
/// Frames are measured with the camera still and panning (the visible set changes every frame), in wall time and
/// in the main thread's CPU time (with a software renderer the wall time is mostly its threads' fill, on both
/// sides; the CPU time is what the world pass and the driver cost the game's thread). The same is measured on a
/// device that copies what it is given as the GL device uploads it, to show the world pass's own CPU cost, and
/// there the flat-cost check draws the panning frame with ten times as many sprites again outside the view.
/// Without a display it runs itself again under xvfb-run; when no window opens at all, only the copying device runs.
/// </summary>
public sealed class WorldBenchmark : IBenchmark
{
    private const int VISIBLE_SPRITES = 3_000;
    private const int OUTSIDE_SPRITES = VISIBLE_SPRITES * 10;
    private const int MARCH_LINES = 100;
    private const int BORDERS = 20;

    public string Name => "world";

    public string Description => "world-map frame (3,000 sprites, 100 march lines, 20 borders) against its prebuilt draws submitted directly";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        if (!VirtualDisplay.HasDisplay && VirtualDisplay.Run(Name, context) is { } underXvfb)
            return underXvfb;
        int frames = context.Quick ? 120 : 600;
        int rounds = context.Quick ? 5 : 9;
        using var package = new PackedGame();
        context.Print($"workload: {VISIBLE_SPRITES} sprites, {MARCH_LINES} march lines, {BORDERS} borders in view; {frames} frames a round, median of {rounds} rounds");

        // A short run first, so that no measured side runs code the JIT has not settled yet.
        Measure(package, () => new UploadingDevice(), OUTSIDE_SPRITES, frames, 2);
        var copying = Measure(package, () => new UploadingDevice(), 0, frames, rounds);
        var crowded = Measure(package, () => new UploadingDevice(), OUTSIDE_SPRITES, frames, rounds);
        Print(context, "copying device: world pass, camera still", copying.Still);
        Print(context, "copying device: world pass, camera panning", copying.Panning);
        Print(context, "copying device: the frame's draws, prebuilt", copying.Baseline);
        Print(context, $"copying device: +{OUTSIDE_SPRITES} outside, panning", crowded.Panning);
        double flat = crowded.Panning.MsPerFrame / copying.Panning.MsPerFrame;
        context.Print($"culling: panning frame with {OUTSIDE_SPRITES} more sprites outside the view over without: {flat:0.00} (goal <= 1.2{(flat <= 1.2 ? string.Empty : ", MISSED")})");

        var window = RaylibBackend.Open(540, 960, "world benchmark");
        if (window == null)
        {
            context.Print("no window (no display?): the GL frame is not measured; run under xvfb-run. The ratio below is the copying device's.");
            return Result(copying, "copying device");
        }
        try
        {
            var gl = Measure(package, () => window.Graphics, 0, frames, rounds, window);
            Print(context, "GL device: world pass, camera still", gl.Still);
            Print(context, "GL device: world pass, camera panning", gl.Panning);
            Print(context, "GL device: the frame's draws, prebuilt", gl.Baseline);
            context.Print($"GL device, main thread's CPU: still over prebuilt {gl.Still.CpuMsPerFrame / gl.Baseline.CpuMsPerFrame:0.00}, panning over prebuilt {gl.Panning.CpuMsPerFrame / gl.Baseline.CpuMsPerFrame:0.00}");
            return Result(gl, "GL device");
        }
        finally
        {
            window.Graphics.Dispose();
            window.Window?.Dispose();
        }
    }

    private static BenchmarkResult Result(Scene scene, string device)
    {
        double ratio = Math.Max(scene.Still.MsPerFrame, scene.Panning.MsPerFrame) / scene.Baseline.MsPerFrame;
        return new BenchmarkResult(ratio, $"world-map frame, the slower of still and panning, over its prebuilt draws on the {device}, wall time", "<= 1.5");
    }

    private readonly record struct Figures(double MsPerFrame, double CpuMsPerFrame, double DrawCalls, double Vertices);

    private readonly record struct Scene(Figures Still, Figures Panning, Figures Baseline);

    private static void Print(BenchmarkContext context, string label, Figures figures) =>
        context.Print($"{label,-48} {figures.MsPerFrame,8:0.000} ms wall {figures.CpuMsPerFrame,8:0.000} ms CPU/frame  {figures.DrawCalls,5:0.#} draw calls/frame  {figures.Vertices,7:0} vertices/frame");

    /// <summary>
    /// Builds the world, captures one frame's draws, then times rounds of still, panning and prebuilt frames in
    /// turn, so that all three see the same noise of a shared machine; medians of the rounds.
    /// </summary>
    private static Scene Measure(PackedGame package, Func<IGraphicsDevice> deviceFactory, int outsideSprites, int frames, int rounds, EngineBackend? window = null)
    {
        var device = new CapturingDevice(deviceFactory());
        string persistent = Path.Combine(package.Root, "persistent-" + Guid.NewGuid().ToString("N")[..8]);
        KelvoFrame.Reset();
        var backend = new EngineBackend { Graphics = device, Window = window?.Window };
        using var host = new HeadlessHost(persistent, 1f / 60f, backend, package.Package);
        StartFramework();
        var world = WorldFrame.Build(VISIBLE_SPRITES, outsideSprites, MARCH_LINES, BORDERS);
        host.RunFrames(5);
        device.Capture = new();
        host.Step();
        var captured = device.Capture;
        device.Capture = null;
        // The prebuilt draws are kept geometries, uploaded once: the least any pass can do to draw this frame again.
        var prebuilt = captured.Select(draw =>
        {
            var geometry = new Geometry();
            geometry.Set(draw.Vertices, draw.Vertices.Length, draw.Indices, draw.Indices.Length);
            return (Geometry: geometry, draw.Settings);
        }).ToArray();
        bool replay = false;
        EngineLoop.Current!.Render += target =>
        {
            if (!replay)
                return;
            foreach (var (geometry, settings) in prebuilt)
                target.Draw(geometry, 0, geometry.Vertices.Length, 0, geometry.Indices.Length, settings);
        };

        // What earlier scenes left behind is collected now, not in the middle of a round.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var home = world.Pan.LocalPosition;
        int step = 0;
        var still = new Sample(frames);
        var panning = new Sample(frames);
        var baseline = new Sample(frames);
        for (int round = 0; round <= rounds; round++)
        {
            bool counted = round > 0;
            Run(host, device, still, frames, counted, () => { });
            Run(host, device, panning, frames, counted, () => world.Pan.LocalPosition = home + new Vector3(MathF.Sin(++step * 0.05f) * 12f, 0f, 0f));
            world.Pan.LocalPosition = home;
            world.Root.SetActive(false);
            replay = true;
            Run(host, device, baseline, frames, counted, () => { });
            replay = false;
            world.Root.SetActive(true);
        }
        foreach (var (geometry, _) in prebuilt)
            geometry.Dispose();
        KelvoFrame.Dispose();
        KelvoFrame.Reset();
        return new Scene(still.Figures(), panning.Figures(), baseline.Figures());
    }

    /// <summary>One round of frames after two untimed ones (a change of scene settles); counted rounds add their time and counts to the sample.</summary>
    private static void Run(HeadlessHost host, CapturingDevice device, Sample sample, int frames, bool counted, Action beforeFrame)
    {
        for (int i = 0; i < 2; i++)
        {
            beforeFrame();
            host.Step();
        }
        device.ResetCounts();
        double cpu = ThreadCpuTime.Now();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame();
            host.Step();
            KelvoFrame.Update();
        }
        if (counted)
            sample.Add(watch.Elapsed.TotalSeconds, ThreadCpuTime.Now() - cpu, device.Draws, device.VerticesSubmitted);
    }

    /// <summary>The rounds of one kind of frame: their times (the median is reported) and what they submitted.</summary>
    private sealed class Sample
    {
        private readonly int m_Frames;
        private readonly List<double> m_Seconds = new();
        private readonly List<double> m_CpuSeconds = new();
        private long m_Draws;
        private long m_Vertices;

        public Sample(int frames) => m_Frames = frames;

        public void Add(double seconds, double cpuSeconds, long draws, long vertices)
        {
            m_Seconds.Add(seconds);
            m_CpuSeconds.Add(cpuSeconds);
            m_Draws += draws;
            m_Vertices += vertices;
        }

        public Figures Figures()
        {
            var sorted = m_Seconds.Order().ToArray();
            var cpu = m_CpuSeconds.Order().ToArray();
            double frames = (double)m_Frames * sorted.Length;
            return new Figures(sorted[sorted.Length / 2] * 1000 / m_Frames, cpu[cpu.Length / 2] * 1000 / m_Frames, m_Draws / frames, m_Vertices / frames);
        }
    }

    /// <summary>The modules the world needs: the packed game's bundles and atlases, and the timers that scroll the march lines.</summary>
    private static void StartFramework()
    {
        KelvoConfig.AssetBundleEnable = true;
        KelvoFrame.AddModule<LoadModule>();
        KelvoFrame.AddModule<AtlasModule>();
        KelvoFrame.Launch();
        KelvoTimer.Init();
    }
}
