using DemoScene;
using DevServer;
using DevServer.Proto;
using Engine;
using Kelvo.Map;
using Kelvo.UI;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The world map as a player uses it, headless, with taps where the player would tap: from the city to the
/// world and back, a march sent from a resource point's panel that gathers and comes home with the
/// resources, another player's march seen live, an alliance of the two drawing one territory, and marches
/// that go on across a restart of the client and of the server.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WorldTests : IAsyncLifetime
{
    private readonly TempFolder m_Data = new("e2e-world");
    private readonly TempFolder m_ServerData = new("e2e-world-server");
    private DevServerHost m_Server = null!;
    private DemoSession m_Game = null!;

    public async Task InitializeAsync()
    {
        m_Server = await DemoSession.StartServerAsync(m_ServerData.Path, DemoSession.QuickMarches);
        m_Game = DemoSession.Start(m_Server, m_Data.Path);
        m_Game.RunUntilLog("[demo] city ready");
        m_Game.SkipGuide();
    }

    public async Task DisposeAsync()
    {
        m_Game.Dispose();
        await m_Server.StopAsync();
        m_Data.Dispose();
        m_ServerData.Dispose();
    }

    private void GoToTheWorld(DemoSession? game = null)
    {
        game ??= m_Game;
        game.Click("CityPanel", "BtnWorld");
        game.RunUntilLog("[demo] world ready");
    }

    /// <summary>The player's key on the server (its name, lower case): the one that is not <paramref name="other"/>.</summary>
    private string PlayerKey(string other = "") =>
        Assert.Single(m_Server.Data.World.Save(), p => p.Name != other).Name.ToLowerInvariant();

    private ResourcePoint OwnPoint(ResourceKind kind)
    {
        var world = m_Server.Data.World.EnterWorld(PlayerKey());
        return world.Points.Where(p => Math.Max(Math.Abs(p.X - world.City.X), Math.Abs(p.Y - world.City.Y)) <= WorldRules.POINT_MAX_OFFSET).Single(p => p.Kind == kind);
    }

    private static Camera WorldCamera() => SceneObject.Find("World/Pan/WorldCamera")!.GetComponent<Camera>()!;

    /// <summary>Taps the ground at a cell, where its sprite stands.</summary>
    private void TapCell(int x, int y)
    {
        var screen = WorldCamera().WorldToScreenPoint(MapResourceGenerate.PointPosition(x, y));
        m_Game.ClickAt(new System.Numerics.Vector2(screen.X, screen.Y));
    }

    private static int ChildCount(string path) => SceneObject.Find(path)?.Transform.ChildCount ?? 0;

    private static long Number(string? text) => long.Parse((text ?? "").Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Opens a point's panel with a tap on it, sends the troops the picker starts at (all at home), and waits for the march on the map.</summary>
    private void Gather(ResourcePoint point)
    {
        TapCell(point.X, point.Y);
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") != null, "the resource point's panel");
        m_Game.Click("PointPanel", "BtnGather");
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") == null, "the panel to close on Gather");
        m_Game.RunUntil(() => ChildCount("World/Marches") == 2, "the march's line and troop on the map");
    }

    [Fact]
    public void A_fresh_install_reaches_the_world_with_its_city_among_the_decor_and_goes_back()
    {
        GoToTheWorld();
        var ready = Assert.Single(m_Game.DemoLines(), l => l.Contains("world ready"));
        Assert.Contains("cities=1 points=4", ready);
        var decor = Assert.Single(m_Game.DemoLines(), l => l.Contains("world decor placed"));
        Assert.Contains("placed 4000", decor);
        Assert.Equal(1, m_Server.Data.World.CityCount);
        Assert.NotNull(m_Game.Panel("WorldPanel"));
        Assert.Null(m_Game.Panel("CityPanel"));
        Assert.Null(SceneObject.Find("City"));
        Assert.Equal((1, 0), (SceneReferences("world"), SceneReferences("city")));

        // There and back again: each scene comes back whole, and the scene loader holds the shown one's bundle only.
        BackToTheCity();
        var afterOneTrip = HeldReferences();
        m_Game.Click("CityPanel", "BtnWorld");
        m_Game.RunUntil(() => m_Game.Panel("WorldPanel") != null && ChildCount("World/Cities") > 0, "the world with the city on it again");
        Assert.Null(SceneObject.Find("City"));
        Assert.Equal((1, 0), (SceneReferences("world"), SceneReferences("city")));
        BackToTheCity();
        Assert.Single(m_Game.DemoLines(), l => l.Contains("world ready"));
        Assert.Empty(m_Game.Logs.Messages(LogType.Error));

        // What the world's scene, panels and thousands of clones took is given back: only the panel templates the
        // scripts keep for the next visit stay, taken on the first.
        var afterTwoTrips = HeldReferences();
        Assert.Empty(afterOneTrip.Keys.Union(afterTwoTrips.Keys).Where(key => afterOneTrip.GetValueOrDefault(key) != afterTwoTrips.GetValueOrDefault(key))
            .Select(key => $"{key}: {afterOneTrip.GetValueOrDefault(key)} -> {afterTwoTrips.GetValueOrDefault(key)}"));
    }

    private void BackToTheCity()
    {
        m_Game.Click("WorldPanel", "BtnCity");
        m_Game.RunUntil(() => ChildCount("City/Buildings") > 0 && m_Game.Widget<Transform>("CityPanel", "Labels")!.ChildCount > 0, "the city with its buildings and labels again");
        Assert.Null(m_Game.Panel("WorldPanel"));
        Assert.Null(SceneObject.Find("World"));
        Assert.Equal((0, 1), (SceneReferences("world"), SceneReferences("city")));
    }

    /// <summary>The references held on every loaded bundle and asset that has any.</summary>
    private static SortedDictionary<string, int> HeldReferences() =>
        new(Kelvo.Module.LoadModule.Instance!.GetAllLoader().Where(p => p.Value.RefCount > 0).ToDictionary(p => p.Key, p => p.Value.RefCount), StringComparer.Ordinal);

    /// <summary>The references held on a scene's bundle (none when it is not loaded).</summary>
    private static int SceneReferences(string scene) => Kelvo.Module.LoadModule.Instance!.GetLoader("scene_" + scene)?.RefCount ?? 0;

    [Fact]
    public void A_march_sent_from_a_points_panel_gathers_and_comes_home_with_the_resources()
    {
        GoToTheWorld();
        var food = OwnPoint(ResourceKind.ResourceFood);
        long before = Number(m_Game.Text("WorldPanel", "TxtFood"));
        // The point's label (its amount) passes a tap on it to the ground under it, which opens the point.
        var label = SceneObject.Find("MainCanvas")!.GetComponentsInChildren<KText>().Single(t => t.text == "3,000");
        m_Game.Click(label);
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") != null, "the panel of the point whose label was tapped");
        Assert.Contains(food.X + "，" + food.Y, m_Game.Text("PointPanel", "TxtTitle"));
        m_Game.Click("PointPanel", "BtnClose");
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") == null, "the panel to close");
        Gather(food);
        var march = Assert.Single(m_Server.Data.World.EnterWorld(PlayerKey()).Marches);
        Assert.Equal((food.Id, 35), (march.PointId, march.Troops));
        Assert.Single(m_Game.Widget<Transform>("WorldPanel", "Marches")!.Children);

        m_Game.RunUntilLog("[demo] march arrived");
        m_Game.RunUntilLog("[demo] march home");
        m_Game.RunUntil(() => m_Game.Panel("ReportPanel") != null, "the report of the march");
        Assert.Equal(0, ChildCount("World/Marches"));
        long gathered = 35 * WorldRules.CARRY_PER_TROOP;
        Assert.Equal(before + gathered, m_Server.Data.World.State(PlayerKey()).Player.Resources.Food);
        m_Game.RunUntil(() => Number(m_Game.Text("WorldPanel", "TxtFood")) == before + gathered, "the food in the bar");
        Assert.Equal(8, m_Game.Widget<Transform>("ReportPanel", "Sheet")!.ChildCount);
    }

    [Fact]
    public async Task A_second_players_march_shows_live_and_an_alliance_of_the_two_draws_one_territory()
    {
        GoToTheWorld();
        await using var rival = Run(SecondClient.JoinAsync(m_Server, "Rival"));
        var world = Run(rival.RequestAsync(Command.WorldEnter, new WorldEnterRequest(), WorldEnterReply.Parser));
        m_Game.RunUntil(() => ChildCount("World/Cities") == 2, "the rival's castle on the map");
        var stone = world.Points.Where(p => Math.Abs(p.X - world.City.X) <= WorldRules.POINT_MAX_OFFSET && Math.Abs(p.Y - world.City.Y) <= WorldRules.POINT_MAX_OFFSET).First(p => p.Kind == ResourceKind.ResourceStone);
        var sent = Run(rival.RequestAsync(Command.MarchSend, new MarchSendRequest { PointId = stone.Id, Troops = 12 }, MarchReply.Parser));
        Assert.Equal(Result.Ok, sent.Result);
        m_Game.RunUntil(() => ChildCount("World/Marches") == 2, "the rival's march on the map");
        Assert.Empty(m_Game.Widget<Transform>("WorldPanel", "Marches")!.Children);

        var founded = Run(rival.RequestAsync(Command.AllianceCreate, new AllianceCreateRequest { Name = "Northmen" }, AllianceReply.Parser));
        Assert.Equal(Result.Ok, founded.Result);
        m_Game.Click("WorldPanel", "BtnAlliance");
        m_Game.RunUntil(() => m_Game.Widget<Transform>("AlliancePanel", "List")?.ChildCount == 1, "the rival's alliance in the list");
        var row = m_Game.Widget<Transform>("AlliancePanel", "List")!.GetChild(0);
        m_Game.Click(row.Find("BtnJoin")!.SceneObject.GetComponent<KButton>()!);
        m_Game.RunUntil(() => m_Game.Text("AlliancePanel", "TxtMine")?.Contains("Northmen") == true, "the player in the alliance");

        // The two cities stand side by side on the lattice: their claims overlap, so the union is one loop.
        var border = Assert.Single(SceneObject.Find("World/Territories")!.GetComponentsInChildren<ManorSystem>());
        Assert.Equal(founded.Alliance.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), border.SceneObject.Name);
        Assert.Equal(16, border.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(2, m_Server.Data.World.EnterWorld(PlayerKey("Rival")).Alliances.Single().Members.Count);
    }

    [Fact]
    public void A_march_goes_on_across_a_restart_of_the_client_and_of_the_server_and_comes_home_when_recalled()
    {
        var slow = new WorldOptions { DataFolder = global::Game.Host.DevServerRunner.WorldDataFolder, MarchSpeed = 0.2, GatherSeconds = 1 };
        Restart(slow, server: true);
        GoToTheWorld();
        Gather(OwnPoint(ResourceKind.ResourceGold));
        var march = Assert.Single(m_Server.Data.World.EnterWorld(PlayerKey()).Marches);

        Restart(slow, server: false);
        GoToTheWorld();
        Assert.Contains(m_Game.DemoLines(), l => l.Contains("world ready") && l.Contains("marches=1"));
        Assert.Equal(2, ChildCount("World/Marches"));

        Restart(slow, server: true);
        GoToTheWorld();
        Assert.Equal(march.Id, Assert.Single(m_Server.Data.World.EnterWorld(PlayerKey()).Marches).Id);
        var row = m_Game.Widget<Transform>("WorldPanel", "Marches")!.GetChild(0);
        m_Game.Click(row.Find("BtnRecall")!.SceneObject.GetComponent<KButton>()!);
        m_Game.RunUntilLog("[demo] march home");
        m_Game.RunUntil(() => m_Game.Panel("ReportPanel") != null, "the report of the recalled march");
        Assert.Empty(m_Server.Data.World.EnterWorld(PlayerKey()).Marches);
        Assert.True(m_Server.Data.World.EnterWorld(PlayerKey()).Reports.Single().Recalled);
    }

    [Fact]
    public void After_the_game_server_drops_the_connection_the_world_is_asked_for_again_and_the_march_goes_on()
    {
        GoToTheWorld();
        Gather(OwnPoint(ResourceKind.ResourceWood));
        m_Server.Faults.Set("game.abort", true);
        m_Game.RunUntilLog("-> waiting");
        m_Server.Faults.Set("game.abort", false);
        m_Game.RunUntilLog("online (reconnected)", TimeSpan.FromSeconds(40));
        m_Game.RunUntil(() => m_Game.Logs.Messages().Count(l => l.Contains("[demo] world ready")) == 1 && m_Game.Panel("WorldPanel") != null, "the world still shown");
        // Home while the client was away or after: either way it is gone from the map, and its report is the server's.
        m_Game.RunUntil(() => ChildCount("World/Marches") == 0 && m_Server.Data.World.EnterWorld(PlayerKey()).Reports.Count == 1, "the march home");
        Assert.Null(m_Game.Panel("CityPanel"));
        Assert.Equal(1000 + 35 * WorldRules.CARRY_PER_TROOP, m_Server.Data.World.State(PlayerKey()).Player.Resources.Wood);
    }

    /// <summary>
    /// Closes the client (and the server) and starts them again on the same data folders, without leaving the
    /// test's thread: the engine and its Lua state belong to the thread that made them.
    /// </summary>
    private void Restart(WorldOptions world, bool server)
    {
        m_Game.Dispose();
        if (server)
        {
            m_Server.StopAsync().GetAwaiter().GetResult();
            m_Server = DemoSession.StartServerAsync(m_ServerData.Path, world).GetAwaiter().GetResult();
        }
        m_Game = DemoSession.Start(m_Server, m_Data.Path);
        m_Game.RunUntilLog("[demo] city ready");
    }

    private T Run<T>(Task<T> task)
    {
        m_Game.RunUntil(() => task.IsCompleted, "the other player's request");
        return task.GetAwaiter().GetResult();
    }
}
