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

    public string Name => "city";

    public string Description => "the city view's frame over the lobby's frame (CPU time of update and draw)";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 120 : 400;
        int rounds = context.Quick ? 5 : 15;
        var backend = new EngineBackend { Graphics = new UploadingDevice() };
        // A player who has been through the first-run guide.
        using var game = DemoGame.Start(Name, backend, WIDTH, HEIGHT, "[demo] city ready", () => PlayerPrefsHelper.SetInt("demo_guide_done", 1));
        var panel = SceneObject.Find("CityPanel(Clone)")?.GetComponent<NodeHierarchy>() ?? throw new InvalidOperationException("the city panel is not open");
        var backdrop = panel.GetWidget("Bg") as SceneObject ?? throw new InvalidOperationException("the city panel has no backdrop");
        void City() => Show(game, backdrop, listed: false);
        void Lobby() => Show(game, backdrop, listed: true);
        BenchmarkContext.WarmUp(TimeSpan.FromSeconds(context.Quick ? 1 : 3), () =>
        {
            City();
            game.Run(30);
            Lobby();
            game.Run(30);
        });
        var city = new List<double>();
        var lobby = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            City();
            city.Add(game.CpuMillisecondsPerFrame(frames));
            Lobby();
            lobby.Add(game.CpuMillisecondsPerFrame(frames));
        }
        double cityFrame = BenchmarkContext.Median(city), lobbyFrame = BenchmarkContext.Median(lobby);
        string clock = ThreadCpuTime.IsThreadTime ? "the main thread's CPU time" : "wall time";
        context.Print($"workload: the demo's main screen at {WIDTH}x{HEIGHT}, {frames} frames a round, median of {rounds} alternating rounds, {clock}");
        context.Print($"city frame:              {cityFrame:0.000} ms");
        context.Print($"lobby frame (baseline):  {lobbyFrame:0.000} ms");
        return new BenchmarkResult(cityFrame / lobbyFrame, "city frame over lobby frame", "<= 2");
    }

    /// <summary>Taps the list button when the lobby's list (its backdrop) is not as wanted, then lets the screen settle.</summary>
    private static void Show(DemoGame game, SceneObject bg, bool listed)
    {
        if (bg.ActiveSelf != listed)
            game.Click("CityPanel", "BtnList");
        if (bg.ActiveSelf != listed)
            throw new InvalidOperationException("the list button did not switch the view");
        game.Run(30);
    }
}
