/*
 * Opens list screens in a running DemoSession and adds a Check for what the picture or the widgets
 * show. Area turns a widget's rectangle into window pixels, and Frame counts the pixels of one
 * colour inside it. Ranking starts from the city panel and closes what it opened. Picker needs the
 * settings panel open and gets its frame from the caller, while ChatHistory needs the chat open
 * and leaves it open.
 */
using Engine;
using Kelvo.UI;

namespace DemoScene;

/// <summary>
/// The window scenario's screens of the lists: the ranking grid in each language, the language picker in the
/// settings, and the chat's load-more tip pulled open and the older lines it brought. Places are taken from
/// the panels' own rectangles on the screen, so the checks look where the player would.
/// </summary>
public sealed class ListScreens
{
    private readonly DemoSession m_Game;
    private readonly Func<string, Frame> m_Shot;
    private readonly List<Check> m_Checks;

    public ListScreens(DemoSession game, Func<string, Frame> shot, List<Check> checks)
    {
        m_Game = game;
        m_Shot = shot;
        m_Checks = checks;
    }

    /// <summary>A rectangle's area in window pixels from the top-left corner.</summary>
    private static (int X, int Y, int Width, int Height) Area(Component target)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        target.SceneObject.RectTransform!.GetWorldCorners(corners);
        var camera = Kelvo.AppConfig.Instance?.UICamera;
        var low = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var high = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        // Corner 0 is taken as bottom-left and corner 2 as top-right, with screen Y growing
        // upwards. In a 960 pixel high window, Y from 700 to 900 gives a top of 60 and a height of
        // 200. The casts drop fractions.
        return ((int)low.X, Screen.Height - (int)high.Y, (int)(high.X - low.X), (int)(high.Y - low.Y));
    }

    private static int Count(Frame frame, Component target, Func<Color32, bool> kind)
    {
        var (x, y, width, height) = Area(target);
        return frame.Count(x, y, width, height, kind);
    }

    private void TextsFit(string name, SceneObject root)
    {
        var misfits = TextFit.Overflows(root);
        m_Checks.Add(new Check(name, misfits.Count == 0, misfits.Count == 0 ? "every text inside its box" : string.Join("; ", misfits)));
    }

    /// <summary>
    /// The lead of red over blue keeps white out: (230, 200, 150) counts, while (255, 255, 255)
    /// fails because 255 is not above 280.
    /// </summary>
    private static bool Parchment(Color32 c) => c.R > 200 && c.G > 175 && c.B > 120 && c.R > c.B + 25;

    private static bool PaleBlue(Color32 c) => c.B > 200 && c.B > c.R + 25 && c.G > 170;

    private static bool Dark(Color32 c) => c.R < 100 && c.G < 90 && c.B < 80;

    /// <summary>The ranking in the current language: three cards with their medals, the player's own in blue, the bar with its place.</summary>
    public void Ranking(string language, bool mirrored)
    {
        m_Game.Click("CityPanel", "BtnRanking");
        Transform? content = null;
        // The cards can exist before their names do, so the wait lasts until the third name is no
        // longer "...". The condition also assigns content, which the lines below rely on.
        m_Game.RunUntil(() => (content = m_Game.Widget<Transform>("RankingPanel", "Content")) is { } c && c.Find("Rank3") is { } third
            && third.Find("TxtName")!.SceneObject.GetComponent<KText>()!.text != "...", "the ranking's cards");
        var frame = m_Shot("ranking_" + language);
        var cards = Enumerable.Range(1, 3).Select(place => content!.Find("Rank" + place)!.SceneObject.GetComponent<KImage>()!).ToList();
        // Single throws unless exactly one of the three cards has the player's sprite, so the
        // player has to rank among the first three.
        var mine = cards.Single(card => card.SpriteName == "rank_card_me");
        var others = cards.Where(card => card != mine).ToList();
        m_Checks.Add(Check.AtLeast($"ranking {language}: the other players' cards are drawn", others.Sum(card => Count(frame, card, Parchment)), 2 * 15000, "parchment pixels"));
        m_Checks.Add(Check.AtLeast($"ranking {language}: the player's own card is blue", Count(frame, mine, PaleBlue), 15000, "pale blue pixels"));
        m_Checks.Add(Check.AtLeast($"ranking {language}: the first place has its gold medal",
            Count(frame, content!.Find("Rank1/ImgMedal")!.SceneObject.GetComponent<KImage>()!, Frame.Gold), 800, "gold pixels"));
        m_Checks.Add(Check.AtLeast($"ranking {language}: names and power are written", cards.Sum(card => Count(frame, card, Dark)), 3 * 400, "dark text pixels on the cards"));
        // In a mirrored row the first card has the larger x. Comparing the cards with each other
        // tests their order without a fixed position.
        bool firstOnTheRight = Area(cards[0]).X > Area(cards[1]).X;
        m_Checks.Add(new Check($"ranking {language}: the first place starts the row on the {(mirrored ? "right" : "left")}", firstOnTheRight == mirrored,
            $"first at x {Area(cards[0]).X}, second at x {Area(cards[1]).X}"));
        m_Checks.Add(Check.AtLeast($"ranking {language}: the player's place is written in the bar",
            Count(frame, m_Game.Widget<KText>("RankingPanel", "TxtMine")!, Frame.Light), 250, "white text pixels"));
        TextsFit($"ranking {language}: the texts fit their boxes", m_Game.Panel("RankingPanel")!.SceneObject);
        m_Game.PressKey(KeyCode.Escape);
        m_Game.RunUntil(() => m_Game.Panel("RankingPanel") == null, "the ranking to close");
    }

    /// <summary>The settings' picker with the current language framed in its middle and the next one cut at the edge.</summary>
    public void Picker(Frame settings, string chosen, string next)
    {
        var picker = m_Game.Widget<ChoiceScroll>("SettingsPanel", "LangPicker")!;
        var chosenCell = m_Game.Widget<KButton>("SettingsPanel", "BtnLang" + chosen)!;
        var nextCell = m_Game.Widget<KButton>("SettingsPanel", "BtnLang" + next)!;
        // Gold has to belong to the chosen cell: with 800 gold pixels framed, the next cell must
        // show fewer than 200. The frame was captured earlier but the rectangles are read now, so
        // the picker must not have moved since.
        int framed = Count(settings, m_Game.Widget<SceneObject>("SettingsPanel", "Sel" + chosen)!.GetComponent<KImage>()!, Frame.Gold);
        int elsewhere = Count(settings, nextCell, Frame.Gold);
        m_Checks.Add(new Check("settings: the chosen language is framed in the picker's middle",
            framed > 600 && elsewhere < framed / 4 && Math.Abs(DemoSession.ScreenCentre(chosenCell).X - DemoSession.ScreenCentre(picker).X) < 2f,
            $"{framed} gold pixels on the chosen cell, {elsewhere} on the next"));
        var (x, y, width, height) = Area(picker);
        var (nextX, _, nextWidth, _) = Area(nextCell);
        // Only the overlap of cell and picker is counted. For a picker from x 40 to 500 and a cell
        // from 380 to 560, that is 380 to 500, 120 pixels wide. Without overlap the width is
        // negative and the count is 0.
        int shown = settings.Count(Math.Max(x, nextX), y, Math.Min(x + width, nextX + nextWidth) - Math.Max(x, nextX), height, Frame.ButtonBlue);
        int beyond = settings.Count(x + width + 2, y, 20, height, Frame.ButtonBlue);
        m_Checks.Add(new Check("settings: the next language shows at the picker's edge, cut by it", shown > 1500 && beyond < 50, $"{shown} blue pixels inside, {beyond} past the edge"));
        TextsFit("settings: the picker's texts fit their cells", picker.SceneObject);
    }

    /// <summary>From the chat panel: scrolled to the oldest line shown, the tip pulled open and held, then released for the older lines.</summary>
    public void ChatHistory()
    {
        var chat = new ChatList(m_Game);
        chat.ScrollToOldest();
        long oldest = chat.TopRow().Id;
        var list = chat.List;
        var (_, top, _, height) = Area(list.ViewPort);
        var centre = DemoSession.ScreenCentre(list);
        // Area measures from the top but the drag's Y grows upwards, hence the subtraction. With a
        // screen height of 960, top 100 and list height 700, the pointer goes from 720 down to
        // 265. It stays pressed, because the tip has to be photographed while it waits for the
        // release.
        m_Game.Drag(centre with { Y = Screen.Height - top - height * 0.2f }, centre with { Y = Screen.Height - top - height * 0.85f }, steps: 20, release: false);
        var frame = m_Shot("chat_pull");
        var tip = list.GetShownItemByItemIndex(-1);
        m_Checks.Add(new Check("chat pull: the tip is open and waits for the release", chat.Helper.GetLoadTipStatus() == RecycleListHelper.LoadingTipStatus.WaitRelease && tip != null,
            chat.Helper.GetLoadTipStatus().ToString()));
        // Without a tip the check above has already failed, so these two are skipped instead of
        // throwing on null.
        if (tip != null)
        {
            m_Checks.Add(Check.AtLeast("chat pull: the tip says to let go, in gold", Count(frame, tip, Frame.Gold), 300, "gold pixels in the tip"));
            TextsFit("chat pull: the tip's text fits its box", tip.SceneObject);
        }
        // Ends the press that the drag left open. The log line and then the folded tip are
        // awaited, so that the next drag does not start while the tip is still open.
        m_Game.Input.Release(KeyCode.Mouse0);
        m_Game.RunUntilLog("chat history:");
        m_Game.RunUntil(() => chat.Helper.GetLoadTipStatus() == RecycleListHelper.LoadingTipStatus.None, "the tip to fold");
        // Down a little, slowly, to see the older lines above the one that was first.
        m_Game.Drag(centre with { Y = Screen.Height - top - height * 0.2f }, centre with { Y = Screen.Height - top - height * 0.6f }, steps: 30);
        var after = m_Shot("chat_history");
        var rows = chat.Visible();
        // Smaller ids are older. If 41 was first before, rows 39, 40, 41, 42 pass; rows 41, 42
        // fail as nothing older is on top, and rows 30, 31 fail as the old first line is out of
        // view.
        m_Checks.Add(new Check("chat history: the older lines came in above the line that was first", rows.Count > 0 && rows[0].Id < oldest && rows.Any(r => r.Id == oldest),
            $"rows {string.Join(",", rows.Select(r => r.Id))}, {oldest} first before"));
        m_Checks.Add(Check.AtLeast("chat history: the older lines are written", Count(after, list.ViewPort, Frame.Light), 1500, "white text pixels in the list"));
    }
}
