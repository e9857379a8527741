using System.Numerics;
using DevServer;
using DevServer.Proto;
using Engine;
using Kelvo.Map;

namespace DemoScene;

/// <summary>
/// The world map's screens of the window scenario and what each must show: the map around the player's
/// city from the city's World button, a march under way to a resource point, another player's alliance
/// joined and its territory drawn, the overview, and the city again from the world bar's City button. Places
/// are in window pixels from the top-left corner.
/// </summary>
public sealed class WorldScenario
{
    private const int WIDTH = LobbyScenario.WIDTH;
    private const int HEIGHT = LobbyScenario.HEIGHT;
    private const string RIVAL = "Rival";

    private readonly DemoSession m_Game;
    private readonly Func<string, Frame> m_Shot;
    private readonly List<Check> m_Checks;

    /// <param name="shot">Lets the screen settle, reads it and writes it under a name.</param>
    public WorldScenario(DemoSession game, Func<string, Frame> shot, List<Check> checks)
    {
        m_Game = game;
        m_Shot = shot;
        m_Checks = checks;
    }

    public void Run()
    {
        SwitchScene("CityPanel", "BtnWorld", "world: the city stays drawn while the map loads");
        m_Game.RunUntilLog("[demo] world ready");
        var map = Shot("world");
        m_Checks.Add(Check.AtLeast("world: the ground is drawn", map.Count(0, 200, WIDTH, 500, Grass), WIDTH * 150, "grass pixels"));
        m_Checks.Add(Check.AtLeast("world: the player's castle stands in the middle", map.Count(WIDTH / 2 - 80, HEIGHT / 2 - 120, 160, 160, Roof), 150, "red roof pixels"));
        m_Checks.Add(Check.AtLeast("world: the bar is drawn", map.Count(0, 0, WIDTH, 120, Frame.Navy), WIDTH * 30, "navy pixels in the bar"));
        m_Checks.Add(Check.AtLeast("world: the water of the world data is drawn", map.Count(0, 140, WIDTH, 680, Water), 2000, "water pixels"));
        MarchUnderWay(map);
        Territory();
        Overview();
        BackToCity();
    }

    /// <summary>The player's key on the server: the name the world was shown to (its log line says), lower case.</summary>
    private string PlayerKey()
    {
        string line = m_Game.DemoLines().First(l => l.Contains("world ready player=", StringComparison.Ordinal));
        return line[(line.IndexOf("player=", StringComparison.Ordinal) + 7)..].Split(' ')[0].ToLowerInvariant();
    }

    private static Camera WorldCamera() => SceneObject.Find("World/Pan/WorldCamera")!.GetComponent<Camera>()!;

    private Vector2 ScreenOf(int x, int y)
    {
        var screen = WorldCamera().WorldToScreenPoint(MapResourceGenerate.PointPosition(x, y));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Where a screen point (origin bottom-left) is in a frame (origin top-left).</summary>
    private static (int X, int Y) InFrame(Vector2 screen) => ((int)screen.X, HEIGHT - 1 - (int)screen.Y);

    /// <summary>The food point's panel from a tap on it, Gather, and the march on its way: its line between the city and the point.</summary>
    private void MarchUnderWay(Frame before)
    {
        var world = m_Game.Server.Data.World.EnterWorld(PlayerKey());
        var food = world.Points.Single(p => p.Kind == ResourceKind.ResourceFood);
        m_Game.ClickAt(ScreenOf(food.X, food.Y));
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") != null, "the food point's panel");
        var panel = Shot("point_panel");
        m_Checks.Add(Check.AtLeast("point: the panel's window is drawn", panel.Count(20, HEIGHT - 560, WIDTH - 40, 360, c => c.B > c.R + 20 && c.B is > 40 and < 140), 30000, "panel pixels"));
        m_Checks.Add(Check.AtLeast("point: the troop picker and its counts", panel.Count(40, HEIGHT - 420, WIDTH - 80, 80, Frame.Light), 200, "white digits in the picker"));
        m_Game.Click("PointPanel", "BtnGather");
        m_Game.RunUntil(() => m_Game.Panel("PointPanel") == null && SceneObject.Find("World/Marches")!.Transform.ChildCount == 2, "the march on the map");
        var frame = Shot("march");
        var (cx, cy) = InFrame(ScreenOf(world.City.X, world.City.Y));
        var (px, py) = InFrame(ScreenOf(food.X, food.Y));
        // The marker and the labels stand over parts of the line, more or less as the march goes on: enough of it shows, where there was none.
        var (x, y, width, height) = (Math.Min(cx, px), Math.Min(cy, py) - 20, Math.Abs(cx - px) + 1, Math.Abs(cy - py) + 40);
        int arrows = frame.Count(x, y, width, height, Arrow), earlier = before.Count(x, y, width, height, Arrow);
        m_Checks.Add(new Check("march: its green arrows run between the city and the point", arrows >= 40 && earlier <= 10, $"{arrows} arrow pixels, {earlier} before the march"));
        m_Checks.Add(Check.AtLeast("march: its row is in the bar's list", frame.Count(10, 140, 360, 60, Frame.Light), 150, "white text pixels in the row"));
    }

    /// <summary>Another player founds an alliance; joined from the alliances panel, its territory is drawn around both cities.</summary>
    private void Territory()
    {
        Task.Run(async () =>
        {
            await using var rival = await SecondClient.JoinAsync(m_Game.Server, RIVAL);
            await rival.RequestAsync(Command.WorldEnter, new WorldEnterRequest(), WorldEnterReply.Parser);
            await rival.RequestAsync(Command.AllianceCreate, new AllianceCreateRequest { Name = "Northmen" }, AllianceReply.Parser);
        }).GetAwaiter().GetResult();
        m_Game.Click("WorldPanel", "BtnAlliance");
        m_Game.RunUntil(() => m_Game.Panel("AlliancePanel") != null && m_Game.Widget<Transform>("AlliancePanel", "List")!.ChildCount == 1, "the rival's alliance in the list");
        Shot("alliances");
        var row = m_Game.Widget<Transform>("AlliancePanel", "List")!.GetChild(0);
        m_Game.Click(row.Find("BtnJoin")!.SceneObject.GetComponent<Kelvo.UI.KButton>()!);
        m_Game.RunUntil(() => SceneObject.Find("World/Territories")!.Transform.ChildCount == 1, "the alliance's territory");
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("AlliancePanel") == null, "the alliances panel to close");
        var frame = Shot("territory");
        m_Checks.Add(Check.AtLeast("territory: its blue border is drawn", frame.Count(0, 130, WIDTH, 700, Border), 300, "border pixels"));
    }

    /// <summary>The overview from the bar's button: the whole world small with the cities on it; a tap there moves the map.</summary>
    private void Overview()
    {
        m_Game.Click("WorldPanel", "BtnOverview");
        m_Game.RunUntil(() => m_Game.Panel("OverviewPanel") != null, "the overview");
        var frame = Shot("overview");
        m_Checks.Add(Check.AtLeast("overview: the world's small ground is drawn", frame.Count(0, 120, WIDTH, 840, Parchment), WIDTH * 80, "ground pixels"));
        m_Checks.Add(Check.AtMost("overview: the world bar is hidden", frame.Count(0, HEIGHT - 140, WIDTH, 140, c => Frame.Gold(c)), 400, "gold pixels where the bar's buttons were"));
        m_Game.ClickAt(new Vector2(WIDTH / 2f, HEIGHT / 2f + 150));
        m_Game.RunUntil(() => m_Game.Panel("OverviewPanel") == null, "the overview to close on a tap");
        Shot("after_overview");
    }

    /// <summary>The world bar's City button: the city scene is loaded again, its buildings and their labels drawn where the map was.</summary>
    private void BackToCity()
    {
        SwitchScene("WorldPanel", "BtnCity", "back in the city: the map stays drawn while the city loads");
        m_Game.RunUntil(() => m_Game.Panel("WorldPanel") == null && m_Game.Widget<Transform>("CityPanel", "Labels")?.Find("Label1") != null, "the city with its labels");
        var frame = Shot("world_left");
        m_Checks.Add(Check.AtLeast("back in the city: its grass between the bars", frame.Count(0, 200, WIDTH, 560, Frame.Green), 20000, "grass pixels"));
        var hall = m_Game.BuildingOnScreen(1);
        m_Checks.Add(Check.AtLeast("back in the city: the town hall's red roof", frame.Count((int)hall.X - 80, HEIGHT - (int)hall.Y - 90, 160, 120, Roof), 400, "roof pixels"));
        var label = CityScenario.ScreenBox(m_Game.Widget<Transform>("CityPanel", "Labels")!.Find("Label1")!.Find("Plate")!.SceneObject.RectTransform!);
        m_Checks.Add(Check.AtLeast("back in the city: the town hall's label is written over it", frame.Count(label.X, label.Y, label.W, label.H, Frame.Light), 80, "white text pixels"));
    }

    /// <summary>
    /// Taps a button that takes one scene down for the other, and checks the frame of the tap: the scene going stays
    /// drawn under the interface until the next is up, with no bare frame between.
    /// </summary>
    private void SwitchScene(string panel, string button, string check)
    {
        m_Game.Input.MoveMouse(DemoSession.ScreenCentre(m_Game.Widget<Component>(panel, button)!));
        m_Game.Step();
        m_Game.Input.Press(KeyCode.Mouse0);
        m_Game.Step();
        m_Game.Input.Release(KeyCode.Mouse0);
        var frame = new Frame(m_Game.Capture());
        m_Checks.Add(Check.AtLeast(check, frame.Count(0, 200, WIDTH, 560, c => Frame.Green(c) || Grass(c)), 20000, "grass pixels"));
    }

    /// <summary>The march line's arrows tinted green for the player's own march: greener than the grass.</summary>
    private static bool Arrow(Color32 c) => c.G > 150 && c.G > c.R + 90 && c.G > c.B + 100;

    private static bool Border(Color32 c) => c.B > 180 && c.B > c.R + 90 && c.G is > 100 and < 200;

    private static bool Parchment(Color32 c) => c.R > 150 && c.G > 180 && c.B is > 90 and < 190 && c.G > c.B + 20;

    private Frame Shot(string name) => m_Shot(name);

    private static bool Grass(Color32 c) => c.G > 140 && c.G > c.R + 40 && c.G > c.B + 60 && c.G < 210;

    private static bool Roof(Color32 c) => c.R > 150 && c.G < 90 && c.B < 90;

    private static bool Water(Color32 c) => c.B > 170 && c.B > c.R + 80 && c.G > 110;
}
