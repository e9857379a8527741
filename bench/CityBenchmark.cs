using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Hierarchy;

namespace Bench;

/// <summary>
/// The demo's city frame (the city scene with its buildings, decorations, routes and walking workers, the
/// labels over the buildings, the city panel) against its lobby frame (the lobby's list of the buildings, the
/// same panel's rows, with the city put away), in the same game, alternating rounds. Both go through the
/// host's game scene against the in-process server: input, the scripts' frame, behaviours, canvases, cameras
/// and world renderers, with every draw's vertices copied as a GPU upload would, so the figure is the CPU
/// time of update and draw. The lobby frame is the lower bound: the main screen the city replaces, with the
/// same bars and buttons, less the city. The player tapped the list button to switch, as a person would.
/// </summary>
public sealed class CityBenchmark : IBenchmark
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const float FRAME = 1f / 60f;

    public string Name => "city";

    public string Description => "the city view's frame over the lobby's frame (CPU time of update and draw)";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 120 : 400;
        int rounds = context.Quick ? 5 : 15;
        var input = new ScriptedInputSource();
        var backend = new EngineBackend { Graphics = new UploadingDevice(), Input = input };
        // A player who has been through the first-run guide.
        using var game = DemoGame.Start(Name, backend, WIDTH, HEIGHT, "[demo] city ready", () => PlayerPrefsHelper.SetInt("demo_guide_done", 1));
        var loop = game.Loop;
        var panel = SceneObject.Find("CityPanel(Clone)")?.GetComponent<NodeHierarchy>() ?? throw new InvalidOperationException("the city panel is not open");
        var list = (panel.GetWidget("BtnList") as Component)?.SceneObject.RectTransform ?? throw new InvalidOperationException("the city panel has no list button");
        var backdrop = panel.GetWidget("Bg") as SceneObject ?? throw new InvalidOperationException("the city panel has no backdrop");
        void City() => Show(loop, input, list, backdrop, listed: false);
        void Lobby() => Show(loop, input, list, backdrop, listed: true);
        BenchmarkContext.WarmUp(TimeSpan.FromSeconds(context.Quick ? 1 : 3), () =>
        {
            City();
            CpuPerFrame(loop, 30);
            Lobby();
            CpuPerFrame(loop, 30);
        });
        var city = new List<double>();
        var lobby = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            City();
            city.Add(CpuPerFrame(loop, frames));
            Lobby();
            lobby.Add(CpuPerFrame(loop, frames));
        }
        double cityFrame = DemoGame.Median(city), lobbyFrame = DemoGame.Median(lobby);
        string clock = ThreadClock.IsCpuTime ? "the main thread's CPU time" : "wall time";
        context.Print($"workload: the demo's main screen at {WIDTH}x{HEIGHT}, {frames} frames a round, median of {rounds} alternating rounds, {clock}");
        context.Print($"city frame:              {cityFrame:0.000} ms");
        context.Print($"lobby frame (baseline):  {lobbyFrame:0.000} ms");
        return new BenchmarkResult(cityFrame / lobbyFrame, "city frame over lobby frame", "<= 2");
    }

    /// <summary>Taps the list button when the lobby's list (its backdrop) is not as wanted, then lets the screen settle.</summary>
    private static void Show(EngineLoop loop, ScriptedInputSource input, RectTransform button, SceneObject bg, bool listed)
    {
        if (bg.ActiveSelf != listed)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            button.GetWorldCorners(corners);
            input.MoveMouse(RectTransformUtility.WorldToScreenPoint(AppConfig.Instance?.UICamera, (corners[0] + corners[2]) / 2f));
            loop.Step(FRAME);
            input.Press(KeyCode.Mouse0);
            loop.Step(FRAME);
            input.Release(KeyCode.Mouse0);
            loop.Step(FRAME);
        }
        if (bg.ActiveSelf != listed)
            throw new InvalidOperationException("the list button did not switch the view");
        for (int i = 0; i < 30; i++)
            loop.Step(FRAME);
    }

    private static double CpuPerFrame(EngineLoop loop, int frames)
    {
        long start = ThreadClock.NowNanoseconds();
        for (int i = 0; i < frames; i++)
            loop.Step(FRAME);
        return (ThreadClock.NowNanoseconds() - start) / 1e6 / frames;
    }
}
