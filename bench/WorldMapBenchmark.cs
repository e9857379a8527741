using DevServer;
using DevServer.Proto;
using Engine;
using Engine.Raylib;
using Kelvo;

namespace Bench;

/// <summary>
/// A frame of the demo's world map, with the 4000 trees, hills and water of the world data, the cities and
/// resource points of four players with their labels, and ten marches under way, against a frame of the city
/// view the player enters it from (the city scene with its buildings, decorations and walking workers, the
/// labels, the city panel), in the same game and process, alternating rounds; the player taps the city's World
/// button and the world bar's City button to switch, as a person would. Both sides are the host's real frame
/// (input, behaviours, the game's frame function, canvases, cameras, present) on the real window's GL device,
/// since what a map view costs is largely its draws; the headless device draws nothing. The city frame is the
/// lower bound of what a map view of the game costs: the same game with the same kind of interface over a
/// smaller scene. Frames are timed in wall time (which holds the GL driver's work) with the main thread's CPU
/// time beside it.
/// </summary>
public sealed class WorldMapBenchmark : IBenchmark
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const int OTHER_PLAYERS = 3;
    private const int DECOR = 4000;

    public string Name => "worldmap";

    public string Description => "a world-map frame (4000 decor sprites, four players, ten marches) over the city frame it is entered from";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 90 : 300;
        int rounds = context.Quick ? 3 : 9;
        var window = RaylibBackend.Open(WIDTH, HEIGHT, "world map benchmark")
            ?? throw new InvalidOperationException("the world map benchmark draws in a window: run it with a display (xvfb-run -a dotnet run -c Release --project bench -- worldmap)");
        // A player who has been through the first-run guide; marches slow enough to stay under way for the whole run.
        var world = new WorldOptions { DataFolder = Game.Host.DevServerRunner.WorldDataFolder, MarchSpeed = 0.01 };
        using var game = DemoGame.Start(Name, window, WIDTH, HEIGHT, "[demo] city ready", () => PlayerPrefsHelper.SetInt("demo_guide_done", 1), world);
        game.Click("CityPanel", "BtnWorld");
        int marches = SendMarches(game.Server.Data.World, game);
        WaitForWorld(game, marches);
        var worldFrames = new Samples();
        var cityFrames = new Samples();
        FrameStats worldDraws = default, cityDraws = default;
        for (int round = 0; round < rounds; round++)
        {
            worldFrames.Measure(game, frames);
            worldDraws = game.Loop.Graphics.Stats;
            ToCity(game);
            cityFrames.Measure(game, frames);
            cityDraws = game.Loop.Graphics.Stats;
            EnterWorld(game, marches);
        }
        double worldFrame = worldFrames.Wall, cityFrame = cityFrames.Wall;
        context.Print($"workload: the demo at {WIDTH}x{HEIGHT}, {game.DemoLine("world decor placed")}, {marches} marches, {frames} frames a round, median of {rounds} alternating rounds, device: {game.Loop.Graphics.Name}");
        context.Print($"world map frame:            {worldFrame:0.000} ms wall, {worldFrames.Cpu:0.000} ms main-thread CPU, {worldDraws.DrawCalls} draws of {worldDraws.Vertices} vertices");
        context.Print($"city frame (the baseline):  {cityFrame:0.000} ms wall, {cityFrames.Cpu:0.000} ms main-thread CPU, {cityDraws.DrawCalls} draws of {cityDraws.Vertices} vertices");
        context.Print($"main thread's CPU: world map over city {worldFrames.Cpu / cityFrames.Cpu:0.00}");
        return new BenchmarkResult(worldFrame / cityFrame, "world map frame over the city frame, wall time", "<= 1.5");
    }

    /// <summary>Per-round wall and CPU times of a frame; the medians of the rounds.</summary>
    private sealed class Samples
    {
        private readonly List<double> m_Wall = new();
        private readonly List<double> m_Cpu = new();

        public double Wall => BenchmarkContext.Median(m_Wall);

        public double Cpu => BenchmarkContext.Median(m_Cpu);

        public void Measure(DemoGame game, int frames)
        {
            double cpu = ThreadCpuTime.Now();
            m_Wall.Add(game.MillisecondsPerFrame(frames));
            m_Cpu.Add((ThreadCpuTime.Now() - cpu) * 1000 / frames);
        }
    }

    /// <summary>From the city to the world map.</summary>
    private static void EnterWorld(DemoGame game, int marches)
    {
        game.Click("CityPanel", "BtnWorld");
        WaitForWorld(game, marches);
    }

    /// <summary>Frames until the world map's decor, its bar and every march are up, and a second more.</summary>
    private static void WaitForWorld(DemoGame game, int marches)
    {
        game.RunUntil(() => SceneObject.Find("World/Decor")?.Transform.ChildCount == DECOR && SceneObject.Find("WorldPanel(Clone)") != null
            && SceneObject.Find("World/Marches")?.Transform.ChildCount == 2 * marches, "the world map with its decor and marches");
        game.Run(60);
    }

    /// <summary>From the world map back to the city, until its scene shows the buildings, and a second more.</summary>
    private static void ToCity(DemoGame game)
    {
        game.Click("WorldPanel", "BtnCity");
        game.RunUntil(() => SceneObject.Find("World") == null && SceneObject.Find("CityPanel(Clone)") != null
            && SceneObject.Find("City/Buildings")?.Transform.ChildCount > 0, "the city");
        game.Run(60);
    }

    /// <summary>One march of the demo's player and three of each of three other players, sent on the server.</summary>
    private static int SendMarches(GameWorld world, DemoGame game)
    {
        game.RunUntilLog("[demo] world ready");
        string player = game.DemoLine("world ready player=")["world ready player=".Length..].Split(' ')[0].ToLowerInvariant();
        int sent = Send(world, player, 1);
        for (int i = 0; i < OTHER_PLAYERS; i++)
        {
            world.Login("Bench" + i, "", out string? key);
            sent += Send(world, key!, WorldRules.MARCH_LIMIT);
        }
        return sent;
    }

    private static int Send(GameWorld world, string key, int count)
    {
        var enter = world.EnterWorld(key);
        var free = enter.Points.Where(p => p.MarchId == 0 && Math.Max(Math.Abs(p.X - enter.City.X), Math.Abs(p.Y - enter.City.Y)) <= WorldRules.POINT_MAX_OFFSET);
        return free.Take(count).Count(point => world.SendMarch(key, point.Id, 5).Result == Result.Ok);
    }
}
