/*
 * Plays the city view end to end against a development server started for each test, with a fresh
 * data folder and a headless game. InitializeAsync brings these up in order and waits until the
 * city is ready; DisposeAsync takes them down in reverse. The tests act through DemoSession, with
 * taps, drags and clicks by panel and widget name, and then wait for a log line or a condition
 * rather than a fixed number of frames. All but the guide test skip the guide first, because it
 * holds back clicks on anything but its current step.
 */
using System.Numerics;
using DemoScene;
using DevServer;
using Engine;
using Kelvo;
using Kelvo.Module;
using Kelvo.UI;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The city view as a player uses it, headless, with the mouse's touches: the first-run guide followed step by
/// step and not shown on the next start; the camera panned, flung, pinched and wheeled within the city; a
/// building tapped, viewed and upgraded from its panel, with fireworks when it is done; collecting with the
/// resources' icons flying to the bar.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CityTests : IAsyncLifetime
{
    private const int FARM = 2;
    private const int GOLD_MINE = 5;

    private readonly TempFolder m_Data = new("e2e-city");
    private DevServerHost m_Server = null!;
    /// <summary>
    /// Not readonly, because the guide test closes the game and puts a second one in its place,
    /// which DisposeAsync then disposes.
    /// </summary>
    private DemoSession m_Game = null!;

    public async Task InitializeAsync()
    {
        m_Server = await DemoSession.StartServerAsync();
        m_Game = DemoSession.Start(m_Server, m_Data.Path);
        m_Game.RunUntilLog("[demo] city ready");
    }

    public async Task DisposeAsync()
    {
        // The game goes first, while its server still answers, and the folder last, when neither
        // uses it any more.
        m_Game.Dispose();
        await m_Server.StopAsync();
        m_Data.Dispose();
    }

    /// <summary>
    /// Requires exactly one player in the saved world, so it works once the game has logged in. The
    /// name is lowered because the world's State is asked with the lower-case form.
    /// </summary>
    private string PlayerKey => Assert.Single(m_Server.Data.World.Save()).Name.ToLowerInvariant();

    private static Vector2 Middle => new(Screen.Width / 2f, Screen.Height / 2f);

    [Fact]
    public void TheFirstRunGuideShowsCollectThenABuildingThenUpgradeAndIsNotShownAgain()
    {
        m_Game.RunUntilLog("[demo] guide step collect");
        m_Game.RunFor(TimeSpan.FromSeconds(1.5));
        // The guide is at the collect step, so this click on another button must have no effect.
        // The short wait after it gives a wrongly opened chat panel time to appear.
        m_Game.Click("CityPanel", "BtnChat");
        m_Game.RunFor(TimeSpan.FromSeconds(0.3));
        Assert.Null(m_Game.Panel("ChatPanel"));

        m_Game.Click("CityPanel", "BtnCollect");
        m_Game.RunUntilLog("[demo] guide step building");
        // Kept to show at the end that the guide brought the farm to the middle by moving the
        // camera and left the building where it was.
        var farm = m_Game.CityBuilding(FARM)!.Transform.Position;
        // The camera glides, so the test waits until the farm is within 60 pixels of the middle
        // before tapping it. A tap during the glide could land beside it.
        m_Game.RunUntil(() => Vector2.Distance(m_Game.BuildingOnScreen(FARM), Middle) < 60, "the camera over the farm");
        m_Game.RunFor(TimeSpan.FromSeconds(0.4));
        m_Game.TapBuilding(FARM);
        m_Game.RunUntilLog("[demo] guide step upgrade");
        Assert.Equal("农场", m_Game.Text("BuildingPanel", "TxtTitle"));

        m_Game.RunFor(TimeSpan.FromSeconds(0.4));
        m_Game.Click("BuildingPanel", "BtnUpgrade");
        m_Game.RunUntilLog("[demo] guide done");
        // Read from the server's own state, so the upgrade has to have arrived there and not just
        // be shown in the panel.
        Assert.True(m_Server.Data.World.State(PlayerKey).Player.Buildings.Single(b => b.Id == FARM).UpgradeEndsAt > 0);
        Assert.Equal(farm, m_Game.CityBuilding(FARM)!.Transform.Position);

        m_Game.Dispose();
        // Same server and same data folder, so what the first run stored about the guide is there
        // for the second start.
        m_Game = DemoSession.Start(m_Server, m_Data.Path);
        m_Game.RunUntilLog("[demo] city ready");
        m_Game.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.DoesNotContain(m_Game.DemoLines(), l => l.Contains("guide started"));
        Assert.Null(m_Game.Panel("TipsPanel"));
    }

    [Fact]
    public void DraggingFlingingPinchingAndTheWheelMoveTheCameraAndItStaysInsideTheCity()
    {
        m_Game.SkipGuide();
        var start = m_Game.CameraPosition();

        // The view follows the finger: content dragged 60 pixels to the left means the camera goes
        // to a larger X.
        m_Game.Drag(Middle, Middle + new Vector2(-60, 0), 10);
        var dragged = m_Game.CameraPosition();
        Assert.True(dragged.X > start.X + 0.3f, $"a drag to the left moves the view east: {start} -> {dragged}");
        m_Game.RunFor(TimeSpan.FromSeconds(0.3));
        // A plain drag ends without a glide, so the position 0.3 seconds later must agree to three
        // decimals. This sets it apart from the fling that follows.
        Assert.Equal(dragged.X, m_Game.CameraPosition().X, 3);

        // Moves down 12 pixels a step and lets go while moving. The position is taken right after
        // the release, so the further way is due to the glide alone.
        m_Game.Fling(Middle, new Vector2(0, -12), 3);
        var released = m_Game.CameraPosition();
        m_Game.RunFor(TimeSpan.FromSeconds(1));
        Assert.True(m_Game.CameraPosition().Y > released.Y + 0.3f, $"a fling glides on after the release: {released} -> {m_Game.CameraPosition()}");

        // The camera's Z stands for the zoom here: it grows when the fingers spread and shrinks
        // when the wheel turns towards the player.
        float zoom = m_Game.CameraPosition().Z;
        m_Game.Pinch(Middle, new Vector2(8, 0), 10);
        Assert.True(m_Game.CameraPosition().Z > zoom + 1f, $"spreading the fingers zooms in: {zoom} -> {m_Game.CameraPosition().Z}");
        zoom = m_Game.CameraPosition().Z;
        m_Game.Wheel(Middle, -3);
        Assert.True(m_Game.CameraPosition().Z < zoom - 0.5f, $"the wheel towards the player zooms out: {zoom} -> {m_Game.CameraPosition().Z}");

        // Each drag pulls 300 pixels right and 600 up, pushing the camera left and down. Six of
        // them are meant to go further than the city reaches, so that the limit stops the camera.
        for (int i = 0; i < 6; i++)
            m_Game.Drag(Middle + new Vector2(-150, -300), Middle + new Vector2(150, 300), 15);
        m_Game.RunFor(TimeSpan.FromSeconds(1.5));
        var camera = m_Game.CityCamera();
        var corner = m_Game.CameraPosition();
        // The view's edge stops at the city's edge, so the camera's centre stays half a view
        // inside. With a half width of 3, for example, it would rest at -9 + 3 = -6. The half
        // sizes are read after the zooming, since they depend on it.
        Assert.Equal(-9f + camera.HalfViewWidth, corner.X, 2);
        Assert.Equal(-12.5f + camera.HalfViewHeight, corner.Y, 2);
    }

    [Fact]
    public void ABuildingTappedOpensItsPanelTheCameraGoesToItAndAFinishedUpgradeSetsOffFireworks()
    {
        m_Game.SkipGuide();
        m_Game.TapBuilding(GOLD_MINE);
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") != null, "the gold mine's panel");
        Assert.Equal("金矿", m_Game.Text("BuildingPanel", "TxtTitle"));
        Assert.Equal("1级", m_Game.Text("BuildingPanel", "TxtLevel"));
        Assert.Contains("木材", m_Game.Text("BuildingPanel", "TxtCost"));
        // The back key has to close the panel completely before the next drag, which would
        // otherwise fall on the panel instead of the city.
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") == null, "the back key to close the panel");

        // The farm is at the west edge, under the console's button: the view goes west first.
        m_Game.Drag(Middle, Middle + new Vector2(200, 0), 10);
        m_Game.RunFor(TimeSpan.FromSeconds(0.5));
        m_Game.TapBuilding(FARM);
        m_Game.RunUntil(() => m_Game.Text("BuildingPanel", "TxtTitle") == "农场", "the farm's panel");
        // This button closes the panel and sends the camera to the building, so the two waits
        // cover both effects.
        m_Game.Click("BuildingPanel", "BtnGo");
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") == null, "the panel to close");
        m_Game.RunUntil(() => Vector2.Distance(m_Game.BuildingOnScreen(FARM), Middle) < 60, "the camera over the farm");

        // A building can also be opened by its label. The plate is found by its path,
        // Labels/Label2/Plate, and its button clicked directly.
        m_Game.Click(m_Game.Widget<Transform>("CityPanel", "Labels")!.Find("Label" + FARM)!.Find("Plate")!.SceneObject.GetComponent<KButton>()!);
        m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") != null, "the farm's panel from its label");
        m_Game.Click("BuildingPanel", "BtnUpgrade");
        // Waits until the upgrade is seen to run before closing the panel, so the fireworks below
        // belong to an upgrade that goes on without it.
        m_Game.RunUntil(() => m_Game.Widget<SceneObject>("BuildingPanel", "Progress")!.ActiveSelf, "the farm's upgrade bar");
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntilLog("[demo] fireworks over building 2", TimeSpan.FromSeconds(30));
        var effects = m_Game.Widget<Transform>("CityPanel", "Effects")!;
        // Compared by the start of the name, since the object in the scene may carry something
        // after it.
        Assert.Contains(Enumerable.Range(0, effects.ChildCount).Select(effects.GetChild), c => c.Name.StartsWith("Fireworks", StringComparison.Ordinal));
        Assert.Equal("农场 2级", m_Game.Widget<Transform>("CityPanel", "Labels")!.Find("Label" + FARM)!.Find("Plate/TxtName")!.SceneObject.GetComponent<KText>()!.text);
    }

    [Fact]
    public void ABuildingThatCanBeUpgradedPulsesAgainWhenTheCityComesBackFromTheList()
    {
        m_Game.SkipGuide();
        // The component is fetched once and kept, so the test asks that the same object resumes
        // after it was switched off and on with the city view.
        var pulse = m_Game.CityBuilding(GOLD_MINE)!.GetComponent<Kelvo.Map.BuildingShadowAni>()!;
        Assert.True(Pulses(pulse), "the gold mine pulses in the city");

        m_Game.Click("CityPanel", "BtnList");
        m_Game.RunUntilLog("[demo] city view list");
        m_Game.RunFor(TimeSpan.FromSeconds(0.3));
        m_Game.Click("CityPanel", "BtnList");
        // Waits for the object to be active again, because the brightness of an inactive one would
        // not change and the check would fail too early.
        m_Game.RunUntil(() => pulse.SceneObject.ActiveInHierarchy, "the city back");
        Assert.True(Pulses(pulse), "the gold mine pulses again once the city is back");
    }

    /// <summary>
    /// Compares the brightness at two moments 0.2 seconds apart. Any difference counts, so the
    /// floats are compared exactly.
    /// </summary>
    private bool Pulses(Kelvo.Map.BuildingShadowAni pulse)
    {
        float before = pulse.Brightness;
        m_Game.RunFor(TimeSpan.FromSeconds(0.2));
        return pulse.Brightness != before;
    }

    [Fact]
    public void OpeningAndClosingThePanelsOverTheCityGivesBackEveryReferenceTheyTook()
    {
        m_Game.SkipGuide();
        // One full pass over the panels that the city opens: four by their buttons and one by
        // tapping a building. Each is closed with the back key before the next is opened.
        void Round()
        {
            foreach (string button in new[] { "BtnChat", "BtnRanking", "BtnSettings", "BtnAdvisor" })
            {
                m_Game.Click("CityPanel", button);
                m_Game.RunFor(TimeSpan.FromSeconds(0.5));
                m_Game.PressKey(KeyCode.Escape);
            }
            m_Game.TapBuilding(GOLD_MINE);
            m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") != null, "the gold mine's panel");
            m_Game.PressKey(KeyCode.Escape);
            m_Game.RunUntil(() => m_Game.Panel("BuildingPanel") == null, "the panel to close");
        }

        // The first round loads the templates the panels keep.
        Round();
        var before = LoaderReferences();
        // Two more rounds after the snapshot. A panel that keeps one reference per opening would
        // raise its loader's count by two, and the two texts would differ.
        Round();
        Round();
        Assert.Equal(before, LoaderReferences());
    }

    /// <summary>
    /// Turns the loaders and their counts into one text, such as "a 1, b 2". Sorting by key makes
    /// it independent of the order they are stored in, and a failed comparison names the loader
    /// that differs.
    /// </summary>
    private static string LoaderReferences() =>
        string.Join(", ", LoadModule.Instance!.GetAllLoader().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value.RefCount));

    [Fact]
    public void CollectingThrowsTheResourcesIconsFromTheBuildingsTowardTheBar()
    {
        m_Game.SkipGuide();
        m_Game.RunFor(TimeSpan.FromSeconds(1.5));
        m_Game.Click("CityPanel", "BtnCollect");
        m_Game.RunUntilLog("[demo] collect particles from");
        m_Game.RunFor(TimeSpan.FromSeconds(0.3));
        var effects = m_Game.Widget<RectTransform>("CityPanel", "Effects")!;
        // Icons scaled to zero are not visible yet or no longer, so they are left out of the
        // count.
        var icons = effects.SceneObject.GetComponentsInChildren<EffectImage>().Where(p => p.Transform.LocalScale.X > 0).ToList();
        Assert.True(icons.Count >= 4, $"{icons.Count} icons in flight");
        var food = Assert.Single(effects.SceneObject.GetComponentsInChildren<KParticleSystem>(), s => s.Name == "food");
        // Also makes sure that there is at least one particle, since the All check below would
        // pass on an empty list.
        Assert.Contains(food.Particles, p => p.Sprite?.Name == "icon_food");
        var bar = m_Game.Widget<RectTransform>("CityPanel", "IconFood")!;
        Assert.True(food.Particles.All(p => p.Transform.Position.Y > food.Transform.Position.Y), "the icons rise from the farm");
        Assert.True(bar.Position.Y > food.Transform.Position.Y, "toward the bar above it");

        m_Game.RunFor(TimeSpan.FromSeconds(1.2));
        // By now 1.5 seconds have passed since the particles started, and their systems must be
        // removed, or each collection would leave more objects under Effects.
        Assert.Empty(effects.SceneObject.GetComponentsInChildren<KParticleSystem>());
        // The number in the bar counts up over several frames, so it is polled. The text has
        // thousands separators, which are taken out before parsing: "1,250" becomes 1250.
        m_Game.RunUntil(() => long.Parse(m_Game.Text("CityPanel", "TxtFood")!.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture) > 1000, "the food counted up in the bar");
    }
}
