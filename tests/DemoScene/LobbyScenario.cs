/*
 * Takes one DemoSession through the start-up, city, ranking, settings, chat and connection screens
 * and returns the collected checks. Run fixes the order, and the steps lean on it: the retry needs
 * the pop-up left by the broken update, and the settings check needs Chinese chosen last. A step
 * brings the game to a state, takes a picture with Shot and counts coloured pixels in fixed areas.
 * CityScenario, ListScreens and WorldScenario are handed the same list of checks.
 */
using DevServer;
using Engine;
using Kelvo;
using Kelvo.UI;

namespace DemoScene;

/// <summary>
/// The screens of the window scenario and what each must show (the city view's are CityScenario's, the world
/// map's WorldScenario's). Places are in window pixels from the top-left corner of a 540x960 window, where the
/// canvas (640 units wide) is drawn at 0.84375 pixels a unit.
/// </summary>
public sealed class LobbyScenario
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    private const int TOP_BAR = 148;
    /// <summary>
    /// The building rows are looked for from y 160 to 770, and the two SIDE strips cover x 0 to 170
    /// and 370 to 540.
    /// </summary>
    private const int ROWS_TOP = 160;
    private const int ROWS_HEIGHT = 610;
    private const int SIDE = 170;
    // A row of the list and the gap to the next, in pixels.
    private const int ROW_PITCH = 103;
    private const string OWN_LINE = "Hello from this window";

    private readonly DemoSession m_Game;
    /// <summary>
    /// Null means no pictures are written; the checks run on the captured frames either way.
    /// </summary>
    private readonly string? m_Output;
    private readonly List<Check> m_Checks = new();
    private readonly ListScreens m_Lists;

    public LobbyScenario(DemoSession game, string? output)
    {
        m_Game = game;
        m_Output = output;
        // A lambda is needed because Shot has an optional second parameter, which a method group
        // cannot drop when it becomes a one-argument delegate.
        m_Lists = new ListScreens(game, name => Shot(name), m_Checks);
    }

    public List<Check> Run()
    {
        BrokenUpdate();
        SlowDownload();
        m_Game.RunUntilLog("[demo] city ready");
        var city = new CityScenario(m_Game, name => Shot(name), Save, m_Checks);
        city.FirstRunGuide();
        city.Fireworks();
        city.Collect();
        city.View("zh", mirrored: false);
        city.BuildingPanel();
        ChooseLanguage("En");
        city.View("en", mirrored: false);
        ChooseLanguage("Ar");
        city.View("ar", mirrored: true);

        // The list is switched on here and off again after the banner, because the layout checks
        // and the upgrade look at its rows.
        city.ShowList(true);
        var arabic = Shot("lobby_ar");
        LobbyLayout("ar", arabic, mirrored: true);
        m_Lists.Ranking("ar", mirrored: true);

        ChooseLanguage("En");
        var english = Shot("lobby_en");
        LobbyLayout("en", english, mirrored: false);
        m_Lists.Ranking("en", mirrored: false);

        ChooseLanguage("Zh");
        var chinese = Shot("lobby_zh");
        LobbyLayout("zh", chinese, mirrored: false);
        // Both pictures show the same screen, so the change should come from the language. The
        // area, 540 by 770 pixels, has to lie inside both frames, since Differences does not clip
        // it as Count does.
        m_Checks.Add(Check.AtLeast("en: the title and names differ from zh", english.Differences(chinese, 0, 0, WIDTH, ROWS_TOP + ROWS_HEIGHT), 800, "changed pixels"));
        city.TextsFit("lobby_zh");
        m_Lists.Ranking("zh", mirrored: false);

        Settings();
        Upgrade();
        ChatWithMessages();
        ConnectionBanner();

        city.ShowList(false);
        new WorldScenario(m_Game, name => Shot(name), m_Checks).Run();
        return m_Checks;
    }

    /// <summary>The session starts with the update files served broken: the update-error pop-up over the loading view, then a retry once they are well.</summary>
    private void BrokenUpdate()
    {
        string expected = "";
        // Until the module and its text exist the pattern fails and the wait goes on; then the
        // pop-up must hold exactly that translation.
        m_Game.RunUntil(() => Kelvo.Module.I18nModule.Instance?.GetValue("loading_c_7") is { } text && m_Game.Text("VersionPopPanel", "TxtContent") == (expected = text), "the update-error pop-up");
        var frame = Shot("update_error");
        m_Checks.Add(Check.AtLeast("update error: the pop-up's text is written", frame.Count(60, 380, WIDTH - 120, 200, Frame.Light), 300, "light text pixels in the pop-up"));
        m_Checks.Add(Check.AtLeast("update error: its buttons are drawn", frame.Count(40, 480, WIDTH - 80, 220, c => Frame.Green(c) || Frame.ButtonBlue(c)), 3000, "button pixels"));
        m_Checks.Add(new Check("update error: nothing broken was installed", !File.Exists(Path.Combine(m_Game.DataFolder, "update", "lua", "game_version")), "update/lua/game_version is absent"));
        // Cleared only now, so that the retry can succeed. The pop-up stays open for SlowDownload
        // to confirm.
        m_Game.Server.Portal.Faults.ResetAll();
    }

    /// <summary>The retry downloads slowly: the loading view's bar is caught part way, then further on.</summary>
    private void SlowDownload()
    {
        // Set before the click, so that the retry is slow from its start.
        m_Game.Server.Portal.Faults.Set(PortalFault.Trickle, true, "/res/*");
        m_Game.Click("VersionPopPanel", "BtnConfirm");
        var bar = SceneObject.Find("ImgProgress")!.GetComponent<KImage>()!;
        // Caught as it moves, without the settling wait of the other screens: the lanes go on from file to file
        // between frames, so a settled bar could already be gone. Past a third and before a half, the bar is long
        // enough to count, and a quarter further on is half as long again.
        m_Game.RunUntil(() => bar.fillAmount is > 0.32f and < 0.48f, "the progress bar part way");
        var early = Shot("loading_update", settle: false);
        float earlyFill = bar.fillAmount;
        m_Game.RunUntil(() => bar.fillAmount > earlyFill + 0.25f, "the progress bar further on");
        var later = Shot("loading_later", settle: false);
        int earlyBar = early.Count(48, 816, WIDTH - 96, 32, BarFill), laterBar = later.Count(48, 816, WIDTH - 96, 32, BarFill);
        m_Checks.Add(Check.AtLeast("download: the bar is filled part way", earlyBar, 1500, "bar pixels"));
        // Growth by half holds even at the latest catch: from 0.48 to 0.73 is 1.52 times. Caught
        // at 0.6, a quarter more would be only 1.42 times, so raising the first wait's upper limit
        // would break this check.
        m_Checks.Add(Check.AtLeast("download: the bar moves on", laterBar, earlyBar * 3 / 2, $"bar pixels, {earlyBar} before"));
        m_Checks.Add(Check.AtLeast("download: the amounts are written over the bar", early.Count(40, 750, WIDTH - 80, 30, c => c.R > 200 && c.G > 180), 300, "light pixels in the status line"));
        // Back to full speed, so that Run's wait for the city does not have to sit through the
        // slow download.
        m_Game.Server.Portal.Faults.ResetAll();
    }

    /// <summary>
    /// The two ranges complement each other: (240, 150, 60) is only Orange and (240, 190, 60) only
    /// Gold, and both count as fill.
    /// </summary>
    private static bool BarFill(Color32 c) => Frame.Orange(c) || Frame.Gold(c);

    private Frame Shot(string name, bool settle = true)
    {
        // Gives panels time to finish moving before the capture. Pass false for something that
        // must be caught in motion.
        if (settle)
            m_Game.RunFor(TimeSpan.FromSeconds(0.8));
        var frame = new Frame(m_Game.Capture());
        Save(frame, name);
        return frame;
    }

    private void Save(Frame frame, string name)
    {
        if (m_Output != null)
            PngFile.Write(frame.Pixels, Path.Combine(m_Output, name + ".png"));
    }

    /// <summary>The language picked in the settings by dragging its cell into the picker's middle.</summary>
    private void ChooseLanguage(string language)
    {
        // Choose leaves the settings open even when the language was already set and nothing had
        // to be dragged, so the Escape is needed in both cases. Waiting for the close puts the
        // caller back at the city panel.
        LanguagePicker.Choose(m_Game, language);
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") == null, "the settings to close");
    }

    /// <summary>The top bar, the title, the building rows with their green buttons, and the settings button on the side the language reads from.</summary>
    private void LobbyLayout(string language, Frame frame, bool mirrored)
    {
        int buttonsSide = mirrored ? 0 : WIDTH - SIDE;
        int otherSide = mirrored ? WIDTH - SIDE : 0;
        m_Checks.Add(Check.AtLeast($"{language}: the top bar is drawn", frame.Count(0, 0, WIDTH, TOP_BAR, Frame.Navy), WIDTH * 40, "navy pixels in the top bar"));
        m_Checks.Add(Check.AtLeast($"{language}: the city's title is written in gold", frame.Count(0, 8, WIDTH, 52, Frame.Gold), 250, "gold pixels in the title line"));
        m_Checks.Add(Check.AtLeast($"{language}: six upgrade buttons on the {(mirrored ? "left" : "right")}",
            frame.Count(buttonsSide, ROWS_TOP, SIDE, ROWS_HEIGHT, Frame.Green), 6 * 3000, "green pixels"));
        // The empty side is allowed 2400 green pixels rather than none, so a little green in the
        // rows does not fail it, while a single button of 3000 would.
        m_Checks.Add(Check.AtMost($"{language}: no upgrade buttons on the {(mirrored ? "right" : "left")}",
            frame.Count(otherSide, ROWS_TOP, SIDE, ROWS_HEIGHT, Frame.Green), 6 * 400, "green pixels"));
        // Comparing the two corners keeps other light pixels from passing as the button: 300
        // against 90 passes, 300 against 100 does not, since it must be more than three times as
        // many.
        int gearMine = frame.Count(mirrored ? 0 : WIDTH - 90, 0, 90, 80, Frame.Light);
        int gearOther = frame.Count(mirrored ? WIDTH - 90 : 0, 0, 90, 80, Frame.Light);
        m_Checks.Add(new Check($"{language}: the settings button is on the {(mirrored ? "left" : "right")}", gearMine > 200 && gearMine > 3 * gearOther,
            $"{gearMine} light pixels there, {gearOther} on the other side"));
        m_Checks.Add(Check.AtLeast($"{language}: the resources are written", frame.Count(0, 76, WIDTH, 56, Frame.Light), 300, "white pixels in the resource line"));
    }

    private void Settings()
    {
        m_Game.Click("CityPanel", "BtnSettings");
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") != null, "the settings panel");
        var frame = Shot("settings");
        m_Checks.Add(Check.AtLeast("settings: the volume bars are filled", frame.Count(60, 300, 300, 200, Frame.Green), 2000, "green pixels in the volume rows"));
        m_Checks.Add(Check.AtLeast("settings: the language buttons are drawn", frame.Count(40, 560, WIDTH - 80, 120, Frame.ButtonBlue), 6000, "blue pixels in the language row"));
        // Run has just chosen Chinese, which is why Zh is expected in the middle and En beside it.
        m_Lists.Picker(frame, chosen: "Zh", next: "En");
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("SettingsPanel") == null, "the settings to close");
    }

    /// <summary>The lumber mill's upgrade from its row (the farm grew to the town hall's level in the guide).</summary>
    private void Upgrade()
    {
        var mill = m_Game.Widget<Transform>("CityPanel", "Buildings")!.Find("Building3")!;
        m_Game.Click(mill.Find("BtnUpgrade")!.SceneObject.GetComponent<KButton>()!);
        var bar = mill.Find("Progress/ImgBar")!.SceneObject.GetComponent<KImage>()!;
        m_Game.RunUntil(() => mill.Find("Progress")!.SceneObject.ActiveSelf && bar.fillAmount > 0.12f, "the lumber mill's upgrade bar an eighth full");
        var frame = Shot("upgrade");
        // Building3 is the third row, two pitches below the first: 160 + 2 * 103 = 366.
        int rowTop = ROWS_TOP + 2 * ROW_PITCH;
        m_Checks.Add(Check.AtLeast("upgrade: the lumber mill's bar fills in orange", frame.Count(90, rowTop + 60, 280, 28, Frame.Orange), 40, "orange pixels in its bar"));
        m_Checks.Add(Check.AtLeast("upgrade: the toast says so", frame.Count(60, HEIGHT / 2 - 30, WIDTH - 120, 60, c => c.R < 90 && c.G < 90 && c.B < 90), 8000, "dark toast pixels in the middle"));
        // Grey is taken as red and blue close together at medium brightness; a green such as (90,
        // 190, 80) fails on its red of 90.
        m_Checks.Add(Check.AtLeast("upgrade: the lumber mill's button turns grey", frame.Count(WIDTH - SIDE, rowTop + 10, SIDE, 80, c => Math.Abs(c.R - c.B) < 30 && c.R is > 110 and < 200), 3000, "grey pixels on its button"));
    }

    private void ChatWithMessages()
    {
        m_Game.Click("CityPanel", "BtnChat");
        m_Game.RunUntil(() => m_Game.Panel("ChatPanel") != null, "the chat panel");
        // The second client runs on another thread, because RunUntil has to keep the game going
        // here meanwhile. It is disposed before the task completes, through await using.
        var live = Task.Run(async () =>
        {
            await using var visitor = await SecondClient.JoinAsync(m_Game.Server, "Visitor");
            await visitor.SayAsync("Live from the second client");
        });
        var chat = new ChatList(m_Game);
        m_Game.RunUntil(() => live.IsCompleted && chat.Visible().LastOrDefault()?.Text == "Live from the second client", "the live line at the chat's bottom");
        live.GetAwaiter().GetResult();
        m_Game.Click("ChatPanel", "Input");
        m_Game.Type(OWN_LINE);
        m_Game.RunUntil(() => chat.Visible().LastOrDefault()?.Text == OWN_LINE, "the player's own line at the chat's bottom");
        var frame = Shot("chat");
        var rows = chat.Visible().TakeLast(4).Select(r => r.Text).ToList();
        // TakeLast gives fewer than four when the list is short, so the count is tested before the
        // indexes. The second line's text is not compared, only shown in the detail.
        m_Checks.Add(new Check("chat: the other player's lines, the live one, then the player's own",
            rows.Count == 4 && rows[0] == "Welcome to the realm!" && rows[2] == "Live from the second client" && rows[3] == OWN_LINE, string.Join(" | ", rows)));
        m_Checks.Add(Check.AtLeast("chat: the player's own line is in a blue bubble", frame.Count(30, 180, WIDTH - 60, 680, Frame.Blue), 3000, "blue pixels in the list"));
        m_Checks.Add(Check.AtMost("chat: the lobby's buttons are hidden behind it", frame.Count(WIDTH - SIDE, 300, SIDE - 30, 300, Frame.Green), 400, "green pixels where the upgrade buttons were"));
        m_Checks.Add(Check.AtLeast("chat: the lines are written", frame.Count(30, 180, WIDTH - 60, 500, Frame.Light), 1200, "white text pixels in the scroll view"));
        m_Checks.Add(Check.AtLeast("chat: the senders are written in gold", frame.Count(30, 180, WIDTH - 60, 500, Frame.Gold), 80, "gold pixels in the scroll view"));
        // Comes after the checks at the chat's bottom, because it scrolls away from there.
        m_Lists.ChatHistory();
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("ChatPanel") == null, "the chat to close");
    }

    private void ConnectionBanner()
    {
        // The fault stays on until the banner has been photographed; cleared earlier, the client
        // could reconnect and take the banner down.
        m_Game.Server.Faults.Set("game.abort", true);
        m_Game.RunUntilLog("[demo] banner banner_lost", TimeSpan.FromSeconds(30));
        var frame = Shot("banner");
        m_Checks.Add(Check.AtLeast("banner: shown over the lobby when the game server drops the connection",
            frame.Count(20, 150, WIDTH - 40, 56, Frame.Orange), 8000, "orange pixels in the banner band"));
        m_Checks.Add(Check.AtLeast("banner: its text is written", frame.Count(60, 150, WIDTH - 100, 56, Frame.Light), 150, "white pixels in the banner"));
        m_Game.Server.Faults.Set("game.abort", false);
        m_Game.RunUntilLog("online (reconnected)", TimeSpan.FromSeconds(40));
        // The log line can come before the banner has left the screen, so it gets two more
        // seconds. The capture below bypasses Shot, so no picture of it is saved.
        m_Game.RunFor(TimeSpan.FromSeconds(2));
        var after = new Frame(m_Game.Capture());
        m_Checks.Add(Check.AtMost("banner: gone once the game is back", after.Count(20, 150, WIDTH - 40, 56, Frame.Orange), 500, "orange pixels in the banner band"));
    }
}
