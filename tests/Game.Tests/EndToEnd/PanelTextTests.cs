/*
 * Drives the running game through the language picker, the ranking and the chat once per language,
 * and gathers a description of each text that overflows its box. Prepare fills the server with the
 * extreme player and a chat line that the panels then show. Label builds a localised text, and
 * Misfits puts such texts into a live box one at a time and measures them. Each language pass has
 * to close its panels again, because the next one starts from the city panel's buttons. The
 * gathered list is checked only once, at the end.
 */
using DemoScene;
using DevServer;
using Engine;
using Kelvo;
using Kelvo.UI;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The texts of the chat's load-more tip, the ranking and the language picker fit their boxes in Chinese,
/// English and Arabic, with the longest values they take: the tip's every message, a ranking of ten thousand
/// places led by a sixteen-letter name of great power.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PanelTextTests : LobbyTest
{
    private static readonly string[] TipTexts = { "chat_release", "chat_loading", "chat_history_start", "chat_history_timeout", "chat_offline" };

    public PanelTextTests()
        : base("e2e-panel-texts")
    {
    }

    /// <summary>
    /// Seeds the server with data that the panels later display: the ranking needs a first place
    /// with a long name and huge power, and the chat needs a line to list.
    /// </summary>
    protected override void Prepare(DevServerHost server)
    {
        var strongest = new SavedPlayer
        {
            Name = "WWWWWWWWWWWWWWWW", Resources = [0, 0, 0, 0], AccruedUntil = server.Data.World.Now,
            Buildings = { new SavedBuilding { Id = 1, Type = DevServer.Proto.BuildingType.BuildingTownHall, Level = 10, Plot = 1 } },
            Army = { ["infantry"] = 40_000_000 },
        };
        Assert.Equal(0, server.Data.World.Restore([strongest]));
        Assert.Equal(0, server.Data.Room.Restore([new SavedChatLine { Id = 1, Sender = strongest.Name, Text = "hello", Time = 1_700_000_000_000L }], 2));
    }

    /// <summary>
    /// Fills placeholders counted from 1, so args[0] replaces {1}. Label("chat_loaded", 500) puts
    /// 500 where the text has {1}, and a plain int gets no thousands separators, which is why the
    /// power is passed as ready text.
    /// </summary>
    private static string Label(string key, params object[] args)
    {
        string text = KelvoUI.I18NLabel!(key);
        for (int i = 0; i < args.Length; i++)
            text = text.Replace("{" + (i + 1) + "}", args[i].ToString(), StringComparison.Ordinal);
        return text;
    }

    /// <summary>Shows each text in a box and collects what does not fit.</summary>
    private List<string> Misfits(SceneObject root, KText box, IEnumerable<string> texts)
    {
        var misfits = new List<string>();
        foreach (string text in texts)
        {
            box.SetText(text);
            // The step lets the game process the new text before it is measured; without it the
            // check could see the previous layout.
            Game.Step();
            misfits.AddRange(TextFit.Overflows(root));
        }
        return misfits;
    }

    [Fact]
    public void TheTipRankingAndPickerTextsFitTheirBoxesInEveryLanguage()
    {
        var misfits = new List<string>();
        foreach (string language in LanguagePicker.Languages)
        {
            LanguagePicker.Choose(Game, language);
            misfits.AddRange(TextFit.Overflows(Game.Widget<ChoiceScroll>("SettingsPanel", "LangPicker")!.SceneObject).Select(m => language + " " + m));
            Game.PressKey(KeyCode.Escape);

            Game.Click("CityPanel", "BtnRanking");
            // Rows show "..." until their data arrives, so waiting for the first name to change
            // makes sure the long name is what gets measured.
            Game.RunUntil(() => Game.Panel("RankingPanel") is { } panel && Game.Widget<Transform>("RankingPanel", "Content")!.Find("Rank1") is { } first
                && first.Find("TxtName")!.SceneObject.GetComponent<KText>()!.text != "...", "the ranking's first page");
            var ranking = Game.Panel("RankingPanel")!.SceneObject;
            // Proves that the check can fail: 400 wide letters must be reported as overflowing.
            // This result is deliberately kept out of the misfits list.
            Assert.NotEmpty(Misfits(ranking, Game.Widget<KText>("RankingPanel", "TxtMine")!, [new string('W', 400)]));
            misfits.AddRange(Misfits(ranking, Game.Widget<KText>("RankingPanel", "TxtMine")!,
                [Label("ranking_mine", 10_000, 10_000, "40,001,000"), Label("ranking_loading"), Label("ranking_failed")]).Select(m => language + " " + m));
            Game.PressKey(KeyCode.Escape);

            Game.Click("CityPanel", "BtnChat");
            Game.RunUntil(() => Game.Panel("ChatPanel") != null, "the chat");
            var chat = new ChatList(Game);
            var list = chat.List;
            var centre = DemoSession.ScreenCentre(list);
            // Drags 450 pixels and keeps holding, because the tip has to stay pulled out, in its
            // WaitRelease state, while its texts are swapped and measured.
            Game.Drag(centre + new System.Numerics.Vector2(0, 200), centre - new System.Numerics.Vector2(0, 250), steps: 20, release: false);
            var tip = list.GetShownItemByItemIndex(-1)!.SceneObject;
            Assert.Equal(RecycleListHelper.LoadingTipStatus.WaitRelease, chat.Helper.GetLoadTipStatus());
            var state = tip.Transform.Find("TxtState")!.SceneObject.GetComponent<KText>()!;
            misfits.AddRange(Misfits(tip, state, TipTexts.Select(key => Label(key)).Append(Label("chat_loaded", 500))).Select(m => language + " " + m));
            var pull = tip.Transform.Find("TxtPull")!.SceneObject.GetComponent<KText>()!;
            misfits.AddRange(Misfits(tip, pull, [Label("chat_pull"), Label("chat_history_start")]).Select(m => language + " " + m));
            // Letting go ends the drag, and the following 1.5 seconds give the list time to settle
            // before Escape closes the chat.
            Game.Input.Release(KeyCode.Mouse0);
            Game.RunFor(TimeSpan.FromSeconds(1.5));
            Game.PressKey(KeyCode.Escape);
            Game.RunUntil(() => Game.Panel("ChatPanel") == null, "the chat to close");
        }
        // Asserting after the loop reports the misfits of all languages in one run, each prefixed
        // with its language.
        Assert.Empty(misfits);
    }
}
