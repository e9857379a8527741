/*
 * Plays the lobby through taps, typing and keys, then checks the outcome on the screen, in the
 * server's world and in the client's settings. Each test gets a fresh server, data folder and
 * game, already standing in the lobby. Game frames advance only when a test runs them, so each
 * action is followed by a wait on a condition or a log line, and tasks of a second client are
 * awaited through Run, which keeps the game moving meanwhile. Row opens the building list on
 * demand for the tests that need a building's button.
 */
using System.Numerics;
using DemoScene;
using DevServer;
using Engine;
using Kelvo;
using Kelvo.UI;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The lobby as a player uses it, headless, with taps where the buttons are (the first-run guide skipped):
/// collecting, upgrading from the list of the buildings with the server's timer, a chat line from another
/// player arriving live, the settings (language with right-to-left mirroring), and the back key.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyTests : IAsyncLifetime
{
    private readonly TempFolder m_Data = new("e2e-lobby");
    private DevServerHost m_Server = null!;
    private DemoSession m_Game = null!;

    public async Task InitializeAsync()
    {
        // The order matters: the game connects to the running server, and the guide is skipped
        // only once the lobby is ready.
        m_Server = await DemoSession.StartServerAsync();
        m_Game = DemoSession.Start(m_Server, m_Data.Path);
        m_Game.RunUntilLog("[demo] lobby ready");
        m_Game.SkipGuide();
    }

    public async Task DisposeAsync()
    {
        // The game goes first, while its server still answers, and the folder last, when nothing
        // uses it any more.
        m_Game.Dispose();
        await m_Server.StopAsync();
        m_Data.Dispose();
    }

    /// <summary>A building's row in the list of the buildings, shown instead of the city.</summary>
    private Transform Row(int buildingId)
    {
        // An active Bg means the list is already showing. The button is tapped only when it is
        // not, so calling Row repeatedly leaves the list open.
        if (!m_Game.Widget<SceneObject>("CityPanel", "Bg")!.ActiveSelf)
        {
            m_Game.Click("CityPanel", "BtnList");
            m_Game.RunUntilLog("[demo] city view list");
        }
        return m_Game.Widget<Transform>("CityPanel", "Buildings")!.Find("Building" + buildingId) ?? throw new InvalidOperationException("no row " + buildingId);
    }

    /// <summary>
    /// Reads a figure as the panels print it: "1,000" becomes 1000. Missing or empty text throws a
    /// FormatException rather than counting as zero.
    /// </summary>
    private static long Number(string? text) => long.Parse((text ?? "").Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void CollectingAndUpgradingChangeTheCityOnTheServerAndOnScreen()
    {
        // Gives the city time to produce something; a new player starts with 1,000 food, so only a
        // collected amount lifts the figure above that.
        m_Game.RunFor(TimeSpan.FromSeconds(1.5));
        m_Game.Click("CityPanel", "BtnCollect");
        m_Game.RunUntil(() => Number(m_Game.Text("CityPanel", "TxtFood")) > 1000, "the collected food in the top bar");
        // The world looks players up by their lower-case name, while Save returns the name as
        // written.
        string key = Assert.Single(m_Server.Data.World.Save()).Name.ToLowerInvariant();
        // The tolerance lets the server's amount and the whole number on screen differ by up to 1.
        Assert.Equal(m_Server.Data.World.State(key).Player.Resources.Food, Number(m_Game.Text("CityPanel", "TxtFood")), 1.0);

        var farm = Row(2);
        m_Game.Click(farm.Find("BtnUpgrade")!.SceneObject.GetComponent<KButton>()!);
        var progress = farm.Find("Progress")!.SceneObject;
        m_Game.RunUntil(() => progress.ActiveSelf, "the farm's upgrade bar");
        var upgrading = m_Server.Data.World.State(key).Player.Buildings.Single(b => b.Id == 2);
        // While the timer runs the server keeps the old level and only sets an end time; the level
        // rises when the timer ends.
        Assert.Equal(1, upgrading.Level);
        Assert.True(upgrading.UpgradeEndsAt > 0);
        var level = farm.Find("TxtLevel")!.SceneObject.GetComponent<KText>()!;
        // The upgrade takes real server time, so this wait gets its own limit of 30 seconds.
        m_Game.RunUntil(() => level.text.Contains('2'), "the farm at level 2 after the server's timer", TimeSpan.FromSeconds(30));
        Assert.False(progress.ActiveSelf);
        Assert.Contains(m_Game.DemoLines(), l => l.Contains("upgrade done BUILDING_FARM level 2"));
    }

    [Fact]
    public async Task ChatLinesGoBothWaysBetweenTheLobbyAndAnotherPlayer()
    {
        await using var visitor = await Run(SecondClient.JoinAsync(m_Server, "Visitor"));
        await Run(visitor.SayAsync("hello from the other client"));
        m_Game.RunUntil(() => m_Game.Text("CityPanel", "TxtChatPreview") == "Visitor: hello from the other client", "the line in the lobby's chat preview");
        // One unread line has arrived while the chat was closed.
        Assert.Equal("1", m_Game.Text("CityPanel", "TxtBadge"));

        m_Game.Click("CityPanel", "BtnChat");
        m_Game.RunUntil(() => m_Game.Panel("ChatPanel") != null, "the chat panel");
        var chat = new ChatList(m_Game);
        var row = Assert.Single(chat.Rows());
        Assert.Equal(("Visitor", "hello from the other client"), (row.Sender, row.Text));

        // Two players are saved by now, so the visitor is filtered out to find the game's own.
        string player = Assert.Single(m_Server.Data.World.Save(), p => p.Name != "Visitor").Name;
        // Listening starts before the line is typed, so the visitor can't miss it; the task is
        // awaited only afterwards.
        var heard = visitor.HearAsync(player);
        m_Game.Click("ChatPanel", "Input");
        m_Game.Type("greetings, Visitor");
        var line = await Run(heard);
        Assert.Equal("greetings, Visitor", line.Text);
        m_Game.RunUntil(() => chat.Rows().Count == 2, "the player's own line in the chat");
        Assert.Equal("greetings, Visitor", chat.Rows()[1].Text);
        // Sending the line also empties the input field.
        Assert.Equal("", m_Game.Widget<KInputField>("ChatPanel", "Input")!.GetText());

        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("ChatPanel") == null, "the back key to close the chat");
        // Having opened the chat clears the unread mark, and the preview now shows the latest
        // line, the player's own.
        Assert.False(m_Game.Widget<SceneObject>("CityPanel", "Badge")!.ActiveSelf);
        Assert.Equal(player + ": greetings, Visitor", m_Game.Text("CityPanel", "TxtChatPreview"));
    }

    [Fact]
    public async Task ALoginElsewhereAsksBeforeTakingTheCityBack()
    {
        string player = Assert.Single(m_Server.Data.World.Save()).Name;
        // The connection attempts so far serve as a baseline. After the kick the count must stay
        // the same for two seconds, which shows that the game waits for the answer instead of
        // reconnecting by itself.
        int attempts = m_Game.DemoLines().Count(l => l.Contains("-> locating"));
        // The same player on another device: the same name and secret.
        await using var elsewhere = await Run(SecondClient.JoinAsync(m_Server, player, Preferences.GetString("demo_player_token")));
        m_Game.RunUntil(() => m_Game.Panel("ConfirmPanel") != null, "the question after the kick");
        Assert.Equal("账号在别处登录", m_Game.Text("ConfirmPanel", "TxtTitle"));
        m_Game.RunFor(TimeSpan.FromSeconds(2));
        Assert.Equal(attempts, m_Game.DemoLines().Count(l => l.Contains("-> locating")));

        m_Game.Click("ConfirmPanel", "BtnConfirm");
        m_Game.RunUntilLog("online (reconnected)");
        Assert.Null(m_Game.Panel("ConfirmPanel"));
        Assert.NotNull(m_Game.Panel("CityPanel"));
    }

    /// <summary>Runs frames while a task of a client talking to the server completes, and gives its result.</summary>
    private async Task<T> Run<T>(Task<T> task)
    {
        // A failed task also counts as completed, so the wait ends and the await below rethrows
        // its exception in the test.
        m_Game.RunUntil(() => task.IsCompleted, "the other client");
        return await task;
    }

    private async Task Run(Task task)
    {
        m_Game.RunUntil(() => task.IsCompleted, "the other client");
        await task;
    }

    [Fact]
    public void TheVolumesAndMutesGoToTheSoundModuleAndStay()
    {
        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel");
        var slider = m_Game.Widget<KSlider>("SettingsPanel", "SliderMusic")!;
        Assert.Equal(0.5f, slider.GetValue());

        // Slider widths are in canvas units but taps are in screen pixels, so this converts
        // between them.
        float pixelsPerUnit = Screen.Width / AppConfig.Instance!.CanvasWidth;
        // A tap 0.3 of the width right of the centre should give about 0.5 + 0.3 = 0.8, hence the
        // range 0.7 to 0.9 below. For example, a slider 200 units wide at 2 pixels per unit is
        // tapped 120 pixels right of its centre.
        m_Game.ClickAt(DemoSession.ScreenCentre(slider) + new Vector2(slider.Width * 0.3f * pixelsPerUnit, 0));
        m_Game.Click("SettingsPanel", "CheckEffect");

        Assert.InRange(KelvoLuaHelper.GetMusicVolume(), 0.7f, 0.9f);
        Assert.InRange(Kelvo.Module.SoundModule.Instance!.MusicVolume, 0.7f, 0.9f);
        // The effects box mutes only the effects; the music stays on.
        Assert.True(KelvoLuaHelper.GetSoundMute());
        Assert.False(KelvoLuaHelper.GetMusicMute());
        m_Game.PressKey(KeyCode.Escape);
        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel again");
        // The reopened panel must show the changed values, not the initial 0.5.
        Assert.InRange(m_Game.Widget<KSlider>("SettingsPanel", "SliderMusic")!.GetValue(), 0.7f, 0.9f);
        Assert.True(m_Game.Widget<KCheckBox>("SettingsPanel", "CheckEffect")!.GetCheck());
    }

    [Fact]
    public void TheLanguageIsPickedByDraggingThePickerAndFollowsTheReadingDirection()
    {
        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel");
        Assert.Equal("Zh", LanguagePicker.Selected(m_Game));

        LanguagePicker.Choose(m_Game, "En");
        Assert.EndsWith("'s city", m_Game.Text("CityPanel", "TxtTitle"));
        var picker = m_Game.Widget<ChoiceScroll>("SettingsPanel", "LangPicker")!;
        // The chosen cell comes to rest in the middle of the picker, within one pixel.
        Assert.Equal(DemoSession.ScreenCentre(picker).X, DemoSession.ScreenCentre(m_Game.Widget<KButton>("SettingsPanel", "BtnLangEn")!).X, 1.0);

        LanguagePicker.Choose(m_Game, "Ar");
        var arabic = m_Game.Widget<KButton>("SettingsPanel", "BtnLangAr")!;
        var chinese = m_Game.Widget<KButton>("SettingsPanel", "BtnLangZh")!;
        Assert.True(DemoSession.ScreenCentre(arabic).X < DemoSession.ScreenCentre(chinese).X, "the cells read from the right in Arabic");

        LanguagePicker.Choose(m_Game, "Zh");
        Assert.False(AppConfig.IsRtl());
        // Closing and reopening shows that the panel starts on the current language.
        m_Game.PressKey(KeyCode.Escape);
        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel again");
        Assert.Equal("Zh", LanguagePicker.Selected(m_Game));
    }

    [Fact]
    public void ArabicMirrorsThePanelsAndTheBackKeyClosesThemThenAsksToQuit()
    {
        // Half the screen width is the dividing line: the same buttons must lie right of it now,
        // left of it in Arabic, and right again after the return to English.
        float width = Screen.Width;
        Assert.True(DemoSession.ScreenCentre(m_Game.Widget<KButton>("CityPanel", "BtnSettings")!).X > width / 2);
        Assert.True(DemoSession.ScreenCentre(Row(2).Find("BtnUpgrade")!.SceneObject.GetComponent<KButton>()!).X > width / 2);

        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel");
        LanguagePicker.Pick(m_Game, "Ar");
        m_Game.RunUntil(() => AppConfig.IsRtl(), "right-to-left after choosing Arabic");
        // One more frame runs after the direction flips, before texts and positions are read.
        m_Game.Step();

        Assert.StartsWith("مدينة", m_Game.Text("CityPanel", "TxtTitle"));
        Assert.True(DemoSession.ScreenCentre(m_Game.Widget<KButton>("CityPanel", "BtnSettings")!).X < width / 2, "the settings button moves to the left");
        Assert.True(DemoSession.ScreenCentre(Row(2).Find("BtnUpgrade")!.SceneObject.GetComponent<KButton>()!).X < width / 2, "the upgrade buttons move to the left");
        Assert.True(m_Game.Widget<SceneObject>("SettingsPanel", "SelAr")!.ActiveSelf);
        Assert.Equal("ar", PlayerPrefsHelper.GetLanguage(""));

        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") == null, "the back key to close the settings");
        // With the settings closed, the same key now finds only the city and brings up the
        // question about quitting.
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("ConfirmPanel") != null, "the question whether to quit");
        Assert.Equal("مغادرة اللعبة؟", m_Game.Text("ConfirmPanel", "TxtTitle"));
        m_Game.Click("ConfirmPanel", "BtnCancel");
        m_Game.RunUntil(() => m_Game.Panel("ConfirmPanel") == null, "staying in the game");
        // Cancelling closes the question without a quit request, so the test can go on in the same
        // session.
        Assert.False(Application.IsQuitRequested);

        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel again");
        m_Game.Click("SettingsPanel", "BtnLangEn");
        m_Game.RunUntil(() => !AppConfig.IsRtl(), "left-to-right after tapping English next to Arabic");
        m_Game.Step();
        Assert.EndsWith("'s city", m_Game.Text("CityPanel", "TxtTitle"));
        Assert.True(DemoSession.ScreenCentre(m_Game.Widget<KButton>("CityPanel", "BtnSettings")!).X > width / 2);
    }
}
