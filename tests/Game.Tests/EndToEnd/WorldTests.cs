using DemoScene;
using DevServer;
using DevServer.Proto;
using Engine;
using Kelvo.Map;
using Kelvo.UI;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The world map as a player uses it, headless, with taps where the player would tap: from the lobby to the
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
        m_Game.RunUntilLog("[demo] lobby ready");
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

    private static int ChildCount(string path) => SceneObject.Find(path)!.Transform.ChildCount;

    private static long Number(string? text) => long.Parse((text ?? "").Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Opens a point's panel with a tap on it, and sends the troops the picker starts at (all at home).</summary>
    private void Gather(ResourcePoint point)
    {
        TapCell(point.X, point.Y);
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") != null, "the resource point's panel");
        m_Game.Click("PointPanel", "BtnGather");
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") == null, "the panel to close on Gather");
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

        m_Game.Click("WorldPanel", "BtnCity");
        m_Game.RunUntil(() => m_Game.Panel("CityPanel") != null, "the lobby again");
        Assert.Null(m_Game.Panel("WorldPanel"));
        Assert.Null(SceneObject.Find("World"));
    }

    [Fact]
    public void A_march_sent_from_a_points_panel_gathers_and_comes_home_with_the_resources()
    {
        GoToTheWorld();
        var food = OwnPoint(ResourceKind.ResourceFood);
        long before = Number(m_Game.Text("WorldPanel", "TxtFood"));
        Gather(food);
        m_Game.RunUntil(() => ChildCount("World/Marches") == 2, "the march's line and troop on the map");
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
}
