using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.UI;

namespace DemoScene;

/// <summary>
/// The city view's screens of the window scenario: the first-run guide's three spotlights, the city with its
/// buildings, labels and workers in each language, a building's panel, the icons of a collect flying to the
/// bar, and the fireworks of a finished upgrade. Every screen's texts are checked to stay inside their boxes:
/// the frame is read with the texts and again without them, and no pixel the texts changed may lie outside
/// their rectangles.
/// </summary>
public sealed class CityScenario
{
    private const int WIDTH = LobbyScenario.WIDTH;
    private const int HEIGHT = LobbyScenario.HEIGHT;
    private const int FARM = 2;
    private const int GOLD_MINE = 5;

    private readonly DemoSession m_Game;
    private readonly Func<string, Frame> m_Shot;
    private readonly Action<Frame, string> m_Save;
    private readonly List<Check> m_Checks;

    /// <param name="shot">Lets the screen settle, reads it and writes it under a name.</param>
    /// <param name="save">Writes a frame read already under a name.</param>
    public CityScenario(DemoSession game, Func<string, Frame> shot, Action<Frame, string> save, List<Check> checks)
    {
        m_Game = game;
        m_Shot = shot;
        m_Save = save;
        m_Checks = checks;
    }

    private static Vector2 Middle => new(WIDTH / 2f, HEIGHT / 2f);

    /// <summary>A fresh install's guide: the spotlight on Collect, then on the farm, then on the farm's Upgrade, each followed.</summary>
    public void FirstRunGuide()
    {
        m_Game.RunUntilLog("[demo] guide step collect");
        m_Game.RunFor(TimeSpan.FromSeconds(1.2));
        var collect = m_Shot("guide_collect");
        var button = ScreenBox(m_Game.Widget<RectTransform>("CityPanel", "BtnCollect")!);
        m_Checks.Add(Check.AtLeast("guide: the collect button is lit in the spotlight", collect.Count(button.X, button.Y, button.W, button.H, Frame.Green), button.W * button.H / 3, "green pixels on it"));
        m_Checks.Add(Check.AtMost("guide: the chat button beside it is darkened", collect.Count(WIDTH - 300, HEIGHT - 130, 280, 110, Frame.ButtonBlue), 800, "bright blue pixels"));
        m_Checks.Add(Check.AtLeast("guide: the advisor speaks in a bubble", collect.Count(190, HEIGHT - 430, WIDTH - 210, 200, c => c.R > 230 && c.G > 220 && c.B > 190), 8000, "light bubble pixels"));
        TextsFit("guide_collect");

        m_Game.Click("CityPanel", "BtnCollect");
        m_Game.RunUntilLog("[demo] guide step building");
        m_Game.RunUntil(() => Vector2.Distance(m_Game.BuildingOnScreen(FARM), Middle) < 60, "the camera over the farm");
        // The collect's toast goes first.
        m_Game.RunFor(TimeSpan.FromSeconds(2.5));
        var building = m_Shot("guide_building");
        var farm = m_Game.BuildingOnScreen(FARM);
        int farmX = (int)farm.X - 90, farmY = HEIGHT - (int)farm.Y - 80;
        m_Checks.Add(Check.AtLeast("guide: the farm is lit (its red barn and its field)", building.Count(farmX, farmY, 180, 160, c => c.R > 120 && c.R > c.B + 50), 1500, "barn and wheat pixels"));
        m_Checks.Add(Check.AtMost("guide: the city around it is darkened", building.Count(0, 200, 120, 200, Frame.Green), 300, "bright grass pixels at the left"));

        m_Game.TapBuilding(FARM);
        m_Game.RunUntilLog("[demo] guide step upgrade");
        m_Game.RunFor(TimeSpan.FromSeconds(1.2));
        var upgrade = m_Shot("guide_upgrade");
        var upgradeBox = ScreenBox(m_Game.Widget<RectTransform>("BuildingPanel", "BtnUpgrade")!);
        m_Checks.Add(Check.AtLeast("guide: the farm's upgrade button is lit", upgrade.Count(upgradeBox.X, upgradeBox.Y, upgradeBox.W, upgradeBox.H, Frame.Green), upgradeBox.W * upgradeBox.H / 3, "green pixels on it"));
        TextsFit("guide_upgrade");
        m_Game.Click("BuildingPanel", "BtnUpgrade");
        m_Game.RunUntilLog("[demo] guide done");
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") == null, "the farm's panel to close");
    }

    /// <summary>The farm's upgrade ends on the server's timer: fireworks burst over it.</summary>
    public void Fireworks()
    {
        m_Game.RunUntilLog("[demo] fireworks over building 2", TimeSpan.FromSeconds(30));
        m_Game.RunFor(TimeSpan.FromSeconds(0.5));
        var frame = m_Shot("fireworks");
        var farm = m_Game.BuildingOnScreen(FARM);
        m_Checks.Add(Check.AtLeast("fireworks: bursts of gold and white over the farm",
            frame.Count((int)farm.X - 220, HEIGHT - (int)farm.Y - 260, 440, 400, c => c.R > 235 && c.G > 200 && c.B > 120), 300, "bright burst pixels"));
    }

    /// <summary>Collecting throws each producing building's resource toward its count in the top bar.</summary>
    public void Collect()
    {
        m_Game.RunFor(TimeSpan.FromSeconds(1.5));
        var before = new Frame(m_Game.Capture());
        m_Game.Click("CityPanel", "BtnCollect");
        m_Game.RunUntilLog("[demo] collect particles from");
        m_Game.RunFor(TimeSpan.FromSeconds(0.35));
        var frame = new Frame(m_Game.Capture());
        m_Save(frame, "collect");
        var effects = m_Game.Widget<RectTransform>("CityPanel", "Effects")!;
        var flying = effects.SceneObject.GetComponentsInChildren<EffectImage>().Where(p => p.Transform.LocalScale.X > 0).ToList();
        int moved = flying.Select(p => ScreenBox(p.RectTransform)).Sum(b => frame.Differences(before, Math.Clamp(b.X, 0, WIDTH - 1), Math.Clamp(b.Y, 0, HEIGHT - 1), Math.Min(b.W, WIDTH - Math.Clamp(b.X, 0, WIDTH - 1)), Math.Min(b.H, HEIGHT - Math.Clamp(b.Y, 0, HEIGHT - 1))));
        m_Checks.Add(Check.AtLeast("collect: the resources' icons are in flight", flying.Count, 8, "icons"));
        m_Checks.Add(Check.AtLeast("collect: the icons are drawn over the city", moved, 400, "pixels changed where they fly"));
    }

    /// <summary>The city in one language: the ground, the buildings and their labels, the workers; every text in its box.</summary>
    public void View(string language, bool mirrored)
    {
        // A toast fading out would change the frame between the two reads of the text check.
        m_Game.RunUntil(() => m_Game.Panel("ToastPanel") == null, "the last toast to go");
        m_Game.RunFor(TimeSpan.FromSeconds(0.5));
        var frame = m_Shot("city_" + language);
        m_Checks.Add(Check.AtLeast($"city {language}: the grass of the city between the bars", frame.Count(0, 200, WIDTH, 560, Frame.Green), 20000, "grass pixels"));
        var hall = m_Game.BuildingOnScreen(1);
        m_Checks.Add(Check.AtLeast($"city {language}: the town hall's red roof", frame.Count((int)hall.X - 80, HEIGHT - (int)hall.Y - 90, 160, 120, c => c.R > 170 && c.G < 100 && c.B < 100), 400, "roof pixels"));
        var labels = m_Game.Widget<Transform>("CityPanel", "Labels")!;
        var hallLabel = ScreenBox(labels.Find("Label1")!.Find("Plate")!.SceneObject.RectTransform!);
        m_Checks.Add(Check.AtLeast($"city {language}: the town hall's label is written over it", frame.Count(hallLabel.X, hallLabel.Y, hallLabel.W, hallLabel.H, Frame.Light), 80, "white text pixels"));
        m_Checks.Add(new Check($"city {language}: the label stands over the building", hallLabel.Y + hallLabel.H < HEIGHT - hall.Y, $"label bottom {hallLabel.Y + hallLabel.H}, building middle {HEIGHT - hall.Y}"));
        var settings = ScreenBox(m_Game.Widget<RectTransform>("CityPanel", "BtnSettings")!);
        m_Checks.Add(new Check($"city {language}: the settings button is on the {(mirrored ? "left" : "right")}", mirrored ? settings.X < WIDTH / 2 : settings.X > WIDTH / 2, $"at x {settings.X}"));
        TextsFit("city_" + language);
    }

    /// <summary>A building's panel: its look, its texts, the cost and the two buttons.</summary>
    public void BuildingPanel()
    {
        m_Game.Drag(Middle, Middle + new Vector2(-200, 0), 10);
        m_Game.RunFor(TimeSpan.FromSeconds(0.6));
        m_Game.TapBuilding(GOLD_MINE);
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") != null, "the gold mine's panel");
        var frame = m_Shot("building_panel");
        var look = ScreenBox(m_Game.Widget<RectTransform>("BuildingPanel", "ImgLook")!);
        m_Checks.Add(Check.AtLeast("building panel: the gold mine is drawn", frame.Count(look.X, look.Y, look.W, look.H, c => c.R > 200 && c.G > 150 && c.B < 90), 150, "gold pixels in its picture"));
        var upgrade = ScreenBox(m_Game.Widget<RectTransform>("BuildingPanel", "BtnUpgrade")!);
        m_Checks.Add(Check.AtLeast("building panel: its upgrade button", frame.Count(upgrade.X, upgrade.Y, upgrade.W, upgrade.H, Frame.Green), upgrade.W * upgrade.H / 3, "green pixels"));
        TextsFit("building_panel");
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") == null, "the panel to close");
    }

    /// <summary>Shows the list of the buildings instead of the city, or the city again.</summary>
    public void ShowList(bool list)
    {
        if (m_Game.Widget<SceneObject>("CityPanel", "Bg")!.ActiveSelf == list)
            return;
        m_Game.Click("CityPanel", "BtnList");
        m_Game.RunUntil(() => m_Game.Widget<SceneObject>("CityPanel", "Bg")!.ActiveSelf == list, list ? "the list of the buildings" : "the city");
    }

    /// <summary>
    /// Reads the frame again without the texts (the game's clock held) and checks that what the texts drew lies
    /// inside their rectangles: no more than a few changed pixels in a band around each box.
    /// </summary>
    public void TextsFit(string screen)
    {
        var texts = SceneObject.Find(Kelvo.GameSceneBuilder.CANVAS_NAME)!.GetComponentsInChildren<KText>()
            .Where(t => t.Enabled && t.text.Length > 0 && t.Color.A > 0.5f).ToList();
        float scale = Time.TimeScale;
        Time.TimeScale = 0f;
        try
        {
            var with = new Frame(m_Game.Capture());
            foreach (var text in texts)
                text.Enabled = false;
            var without = new Frame(m_Game.Capture());
            foreach (var text in texts)
                text.Enabled = true;
            var boxes = texts.Select(t => ScreenBox(t.RectTransform)).ToList();
            var spilled = new List<string>();
            for (int i = 0; i < texts.Count; i++)
            {
                int outside = SpilledPixels(with, without, boxes[i], boxes);
                if (outside > 6)
                    spilled.Add($"'{texts[i].text}' ({outside} px)");
            }
            m_Checks.Add(new Check($"{screen}: every text stays in its box", spilled.Count == 0 && texts.Count > 0,
                spilled.Count == 0 ? $"{texts.Count} texts checked" : "outside their boxes: " + string.Join(", ", spilled)));
        }
        finally
        {
            Time.TimeScale = scale;
            m_Game.Capture();
        }
    }

    /// <summary>Pixels changed by the texts in a band of 3 to 14 pixels around a box, leaving out every text box.</summary>
    private static int SpilledPixels(Frame with, Frame without, Box box, List<Box> all)
    {
        int count = 0;
        for (int y = box.Y - 14; y < box.Y + box.H + 14; y++)
        {
            for (int x = box.X - 14; x < box.X + box.W + 14; x++)
            {
                if (x < 0 || y < 0 || x >= WIDTH || y >= HEIGHT || box.Grown(3).Contains(x, y) || all.Any(b => b.Contains(x, y)))
                    continue;
                var a = with.At(x, y);
                var b = without.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90)
                    count++;
            }
        }
        return count;
    }

    /// <summary>A rectangle of the screen from the top-left corner, in pixels.</summary>
    public readonly record struct Box(int X, int Y, int W, int H)
    {
        public bool Contains(int x, int y) => x >= X && x < X + W && y >= Y && y < Y + H;

        public Box Grown(int by) => new(X - by, Y - by, W + 2 * by, H + 2 * by);
    }

    /// <summary>Where an element is on the screen, from the top-left corner.</summary>
    public static Box ScreenBox(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = AppConfig.Instance?.UICamera;
        var a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new Box(x0, HEIGHT - y1, x1 - x0, y1 - y0);
    }
}
