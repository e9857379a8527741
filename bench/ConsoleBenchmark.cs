using Engine.Raylib;
using Kelvo;
using Ombrel.Console;

namespace Bench;

/// <summary>
/// The demo's lobby frame with the console's FPS button shown against the same frame without it, in the
/// same process, alternating rounds. The frame without the button is the lower bound: the same game, the
/// same screen, the same device, less only the button. Both sides go through the host's real frame
/// (input, behaviours, canvases, cameras, GUI, present) on the real window's GL device, since what the
/// button costs is pixels: the headless device draws nothing, which leaves only the frame's bookkeeping
/// to compare it with, so the benchmark needs a display (xvfb-run is one).
/// </summary>
public sealed class ConsoleBenchmark : IBenchmark
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    public string Name => "console";

    public string Description => "the lobby frame with the console's FPS button shown over the same frame without it";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 120 : 400;
        int rounds = context.Quick ? 5 : 15;
        var window = RaylibBackend.Open(WIDTH, HEIGHT, "console benchmark")
            ?? throw new InvalidOperationException("the console benchmark draws the lobby in a window: run it with a display (xvfb-run -a dotnet run -c Release --project bench -- console)");
        // A player who has been through the first-run guide, on the main screen.
        using var game = DemoGame.Start(Name, window, WIDTH, HEIGHT, "[demo] lobby ready", () => PlayerPrefsHelper.SetInt("demo_guide_done", 1));
        var console = ConsoleModule.Instance?.Window ?? throw new InvalidOperationException("the console is not on the game root");
        var shown = new List<double>();
        var hidden = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            console.Enabled = true;
            shown.Add(game.MillisecondsPerFrame(frames));
            console.Enabled = false;
            hidden.Add(game.MillisecondsPerFrame(frames));
        }
        double withButton = BenchmarkContext.Median(shown);
        double without = BenchmarkContext.Median(hidden);
        context.Print($"workload: the demo's lobby at {WIDTH}x{HEIGHT}, {frames} frames a round, median of {rounds} alternating rounds, device: {game.Loop.Graphics.Name}");
        context.Print($"lobby frame with the FPS button:    {withButton:0.000} ms");
        context.Print($"lobby frame without it (baseline):  {without:0.000} ms");
        return new BenchmarkResult(withButton / without, "lobby frame with the FPS button over the lobby frame without it", "<= 1.1");
    }
}
