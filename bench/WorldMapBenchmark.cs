using System.Diagnostics;
using DevServer;
using DevServer.Proto;
using Engine;
using Engine.Raylib;
using Game.Host;

namespace Bench;

/// <summary>
/// A frame of the demo's world map, with the 4000 trees, hills and water of the world data, the cities and
/// resource points of four players with their labels, and ten marches under way, against a frame of the
/// screen the player comes from, in the same game and process, alternating rounds. Both sides are the
/// host's real frame (input, behaviours, the game's frame function, canvases, cameras, present) on the real
/// window's GL device, since what the world map costs is largely its draws; the headless device draws
/// nothing. The city screen is the lower bound of what a map view of the game costs: the same game with
/// the same interface over a smaller scene. Until the city view is on main, that screen is the lobby.
/// </summary>
public sealed class WorldMapBenchmark : IBenchmark
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const int OTHER_PLAYERS = 3;

    public string Name => "worldmap";

    public string Description => "a world-map frame (4000 decor sprites, four players, ten marches) over the frame of the screen it is entered from";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 90 : 300;
        int rounds = context.Quick ? 3 : 9;
        using var data = TempFolder.Create("worldmap");
        var window = RaylibBackend.Open(WIDTH, HEIGHT, "world map benchmark")
            ?? throw new InvalidOperationException("the world map benchmark draws in a window: run it with a display (xvfb-run -a dotnet run -c Release --project bench -- worldmap)");
        // Marches slow enough to stay under way for the whole run.
        var world = new WorldOptions { DataFolder = DevServerRunner.WorldDataFolder, MarchSpeed = 0.01 };
        var server = DevServerHost.StartAsync(new DevServerOptions { World = world, Portal = new PortalOptions { StorePath = DevServerRunner.UpdateStoreFolder } }).GetAwaiter().GetResult();
        try
        {
            using var game = DemoGame.Start(window, WIDTH, HEIGHT, data, "http://127.0.0.1:" + server.PortOf(server.Portal));
            game.Click("CityPanel", "BtnWorld");
            int marches = SendMarches(server.Data.World, game);
            WaitForWorld(game, marches);
            var worldFrames = new List<double>();
            var cityFrames = new List<double>();
            FrameStats worldDraws = default, cityDraws = default;
            for (int round = 0; round < rounds; round++)
            {
                worldFrames.Add(game.MillisecondsPerFrame(frames));
                worldDraws = game.Loop.Graphics.Stats;
                ToCity(game);
                cityFrames.Add(game.MillisecondsPerFrame(frames));
                cityDraws = game.Loop.Graphics.Stats;
                EnterWorld(game, marches);
            }
            double worldFrame = BenchmarkContext.Median(worldFrames), cityFrame = BenchmarkContext.Median(cityFrames);
            context.Print($"workload: the demo at {WIDTH}x{HEIGHT}, {game.DemoLine("world decor placed")}, {marches} marches, {frames} frames a round, median of {rounds} alternating rounds, device: {game.Loop.Graphics.Name}");
            context.Print($"world map frame:             {worldFrame:0.000} ms, {worldDraws.DrawCalls} draws of {worldDraws.Vertices} vertices");
            context.Print($"lobby frame (the baseline):  {cityFrame:0.000} ms, {cityDraws.DrawCalls} draws of {cityDraws.Vertices} vertices");
            return new BenchmarkResult(worldFrame / cityFrame, "world map frame over the lobby frame", "<= 1.5");
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private const int DECOR = 4000;

    /// <summary>From the lobby to the world map.</summary>
    private static void EnterWorld(DemoGame game, int marches)
    {
        game.Click("CityPanel", "BtnWorld");
        WaitForWorld(game, marches);
    }

    /// <summary>Frames until the world map's decor, its bar and every march are up, and a second more.</summary>
    private static void WaitForWorld(DemoGame game, int marches)
    {
        game.RunUntil(() => SceneObject.Find("World/Decor")?.Transform.ChildCount == DECOR && SceneObject.Find("WorldPanel(Clone)") != null
            && SceneObject.Find("World/Marches")!.Transform.ChildCount == 2 * marches, "the world map with its decor and marches");
        game.Run(60);
    }

    private static void ToCity(DemoGame game)
    {
        game.Click("WorldPanel", "BtnCity");
        game.RunUntil(() => SceneObject.Find("World") == null && SceneObject.Find("CityPanel(Clone)") != null, "the lobby");
        game.Run(60);
    }

    /// <summary>Three marches of each of three other players and one of the demo's player, sent on the server.</summary>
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
