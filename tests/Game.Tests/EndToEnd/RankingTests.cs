using DemoScene;
using DevServer;
using DevServer.Proto;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The ranking panel headless, with taps and drags: every player of the server by power in a recycling grid
/// whose places come a page at a time as the grid scrolls to them, the player's own card marked, a second
/// player joining in, and the bar that jumps to the player's own place.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RankingTests : LobbyTest
{
    /// <summary>Players made on the server besides the two clients: more than two pages of the ranking.</summary>
    private const int OTHERS = 120;

    public RankingTests()
        : base("e2e-ranking")
    {
    }

    private Transform Content => Game.Widget<Transform>("RankingPanel", "Content")!;

    /// <summary>The cards in sight by place: (name, power text), from the cards the grid shows.</summary>
    private Dictionary<int, (string Name, string Power, bool Mine)> Cards()
    {
        var cards = new Dictionary<int, (string, string, bool)>();
        for (int i = 0; i < Content.ChildCount; i++)
        {
            var card = Content.GetChild(i);
            if (!card.SceneObject.ActiveSelf || !card.SceneObject.Name.StartsWith("Rank", StringComparison.Ordinal))
                continue;
            int place = int.Parse(card.SceneObject.Name["Rank".Length..], System.Globalization.CultureInfo.InvariantCulture);
            cards[place] = (Text(card, "TxtName"), Text(card, "TxtPower"), card.SceneObject.GetComponent<KImage>()!.SpriteName == "rank_card_me");
        }
        return cards;
    }

    private static string Text(Transform card, string name) => card.Find(name)!.SceneObject.GetComponent<KText>()!.text;

    private void OpenRanking()
    {
        Game.Click("CityPanel", "BtnRanking");
        Game.RunUntil(() => Game.Panel("RankingPanel") != null, "the ranking panel");
    }

    private void CloseRanking()
    {
        Game.PressKey(KeyCode.Escape);
        Game.RunUntil(() => Game.Panel("RankingPanel") == null, "the ranking to close");
    }

    [Fact]
    public async Task TheRankingListsEveryPlayerByPowerAndLoadsItsPagesAsTheGridScrolls()
    {
        string me = Assert.Single(Server.Data.World.Save()).Name;
        long myPower = Server.Data.World.State(me.ToLowerInvariant()).Player.Power;
        OpenRanking();
        Game.RunUntil(() => Cards().Count == 1, "the player alone in the ranking");
        Assert.Equal((me, "战力 " + myPower.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), true), Cards()[1]);
        CloseRanking();

        await using var rival = await Run(SecondClient.JoinAsync(Server, "Aaron"));
        for (int i = 0; i < OTHERS; i++)
            Server.Data.World.Login("Z" + i.ToString("D3"), null, out _);
        var champion = new SavedPlayer
        {
            Name = "Champion", Resources = [0, 0, 0, 0], AccruedUntil = Server.Data.World.Now,
            Buildings = { new SavedBuilding { Id = 1, Type = BuildingType.BuildingTownHall, Level = 9, Plot = 1 } },
        };
        Assert.Equal(0, Server.Data.World.Restore([champion]));

        OpenRanking();
        Game.RunUntil(() => Cards().TryGetValue(3, out var third) && third.Name != "...", "the first page");
        var cards = Cards();
        Assert.Equal(("Champion", false), (cards[1].Name, cards[1].Mine));
        Assert.Equal(("Aaron", false), (cards[2].Name, cards[2].Mine));
        Assert.Equal((me, true), (cards[3].Name, cards[3].Mine));
        Assert.Equal(OTHERS + 3, Game.Widget<RecycleGridView>("RankingPanel", "Grid")!.ItemTotalCount);
        Assert.Contains("3", Game.Text("RankingPanel", "TxtMine"));
        Assert.True(cards.Count < 30, $"only the cards in sight are made ({cards.Count})");

        var grid = Game.Widget<RecycleGridView>("RankingPanel", "Grid")!;
        var centre = DemoSession.ScreenCentre(grid);
        for (int drag = 0; drag < 40 && !Cards().ContainsKey(OTHERS + 3); drag++)
        {
            Game.Drag(centre - new System.Numerics.Vector2(0, 250), centre + new System.Numerics.Vector2(0, 250), steps: 4);
            Game.RunFor(TimeSpan.FromSeconds(0.3));
        }
        Game.RunUntil(() => Cards().TryGetValue(OTHERS + 3, out var last) && last.Name != "...", "the last place after scrolling there");
        Assert.Equal("Z" + (OTHERS - 1).ToString("D3"), Cards()[OTHERS + 3].Name);
        Assert.True(Cards().Count < 30, $"still only the cards in sight ({Cards().Count})");

        Game.Click("RankingPanel", "BtnMine");
        Game.RunUntil(() => Cards().TryGetValue(3, out var mine) && mine.Mine, "the jump to the player's own place");
    }
}
