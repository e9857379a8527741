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
public sealed class PanelTextTests : IAsyncLifetime
{
    private static readonly string[] TipTexts = { "chat_release", "chat_loading", "chat_history_start", "chat_history_timeout", "chat_offline" };

    private readonly TempFolder m_Data = new("e2e-panel-texts");
    private DevServerHost m_Server = null!;
    private DemoSession m_Game = null!;

    public async Task InitializeAsync()
    {
        m_Server = await DemoSession.StartServerAsync();
        var strongest = new SavedPlayer
        {
            Name = "WWWWWWWWWWWWWWWW", Resources = [0, 0, 0, 0], AccruedUntil = m_Server.Data.World.Now,
            Buildings = { new SavedBuilding { Id = 1, Type = DevServer.Proto.BuildingType.BuildingTownHall, Level = 10, Plot = 1 } },
            Army = { ["infantry"] = 40_000_000 },
        };
        Assert.Equal(0, m_Server.Data.World.Restore([strongest]));
        Assert.Equal(0, m_Server.Data.Room.Restore([new SavedChatLine { Id = 1, Sender = strongest.Name, Text = "hello", Time = 1_700_000_000_000L }], 2));
        m_Game = DemoSession.Start(m_Server, m_Data.Path);
        m_Game.RunUntilLog("[demo] lobby ready");
    }

    public async Task DisposeAsync()
    {
        m_Game.Dispose();
        await m_Server.StopAsync();
        m_Data.Dispose();
    }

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
            m_Game.Step();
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
            LanguagePicker.Choose(m_Game, language);
            misfits.AddRange(TextFit.Overflows(m_Game.Widget<ChoiceScroll>("SettingsPanel", "LangPicker")!.SceneObject).Select(m => language + " " + m));
            m_Game.PressKey(KeyCode.Escape);

            m_Game.Click("CityPanel", "BtnRanking");
            m_Game.RunUntil(() => m_Game.Panel("RankingPanel") is { } panel && m_Game.Widget<Transform>("RankingPanel", "Content")!.Find("Rank1") is { } first
                && first.Find("TxtName")!.SceneObject.GetComponent<KText>()!.text != "...", "the ranking's first page");
            var ranking = m_Game.Panel("RankingPanel")!.SceneObject;
            Assert.NotEmpty(Misfits(ranking, m_Game.Widget<KText>("RankingPanel", "TxtMine")!, [new string('W', 400)]));
            misfits.AddRange(Misfits(ranking, m_Game.Widget<KText>("RankingPanel", "TxtMine")!,
                [Label("ranking_mine", 10_000, 10_000, "40,001,000"), Label("ranking_loading"), Label("ranking_failed")]).Select(m => language + " " + m));
            m_Game.PressKey(KeyCode.Escape);

            m_Game.Click("CityPanel", "BtnChat");
            m_Game.RunUntil(() => m_Game.Panel("ChatPanel") != null, "the chat");
            var chat = new ChatList(m_Game);
            var list = chat.List;
            var centre = DemoSession.ScreenCentre(list);
            m_Game.Drag(centre + new System.Numerics.Vector2(0, 200), centre - new System.Numerics.Vector2(0, 250), steps: 20, release: false);
            var tip = list.GetShownItemByItemIndex(-1)!.SceneObject;
            Assert.Equal(RecycleListHelper.LoadingTipStatus.WaitRelease, chat.Helper.GetLoadTipStatus());
            var state = tip.Transform.Find("TxtState")!.SceneObject.GetComponent<KText>()!;
            misfits.AddRange(Misfits(tip, state, TipTexts.Select(key => Label(key)).Append(Label("chat_loaded", 500))).Select(m => language + " " + m));
            var pull = tip.Transform.Find("TxtPull")!.SceneObject.GetComponent<KText>()!;
            misfits.AddRange(Misfits(tip, pull, [Label("chat_pull"), Label("chat_history_start")]).Select(m => language + " " + m));
            m_Game.Input.Release(KeyCode.Mouse0);
            m_Game.RunFor(TimeSpan.FromSeconds(1.5));
            m_Game.PressKey(KeyCode.Escape);
            m_Game.RunUntil(() => m_Game.Panel("ChatPanel") == null, "the chat to close");
        }
        Assert.Empty(misfits);
    }
}
