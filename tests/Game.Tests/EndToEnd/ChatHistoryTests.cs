using DemoScene;
using DevServer;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The chat's older lines, headless with scripted touches: the room keeps 120 lines, the panel shows the
/// last 50, and pulling at the top of the list brings the pages before them, above what the player was
/// reading, until the tip says the chat starts there.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ChatHistoryTests : LobbyTest
{
    private const int LINES = 120;

    public ChatHistoryTests()
        : base("e2e-chat-history")
    {
    }

    protected override void Prepare(DevServerHost server)
    {
        var lines = Enumerable.Range(1, LINES).Select(i => new SavedChatLine { Id = i, Sender = "Elder", Text = "story " + i, Time = 1_700_000_000_000L + i * 60_000L });
        // The second argument is 121, one past the highest id restored. A result of 0 is required
        // before the test relies on these lines.
        Assert.Equal(0, server.Data.Room.Restore(lines, LINES + 1));
    }

    private static IEnumerable<long> Ids(int first, int last) => Enumerable.Range(first, last - first + 1).Select(i => (long)i);

    [Fact]
    public void PullingAtTheTopLoadsTheEarlierPagesAboveTheLinesBeingRead()
    {
        Game.Click("CityPanel", "BtnChat");
        Game.RunUntil(() => Game.Panel("ChatPanel") != null, "the chat panel");
        var chat = new ChatList(Game);
        Game.RunFor(TimeSpan.FromSeconds(0.3));
        Assert.Equal(LINES, chat.Visible()[^1].Id);
        Assert.Equal(50, chat.List.ItemTotalCount);

        chat.ScrollToOldest();
        // The last 50 of 120 lines start at 120 - 50 + 1 = 71.
        Assert.Equal(71, chat.TopRow().Id);
        chat.Pull();
        Game.RunUntilLog("chat history: 50 older lines");
        Game.RunFor(TimeSpan.FromSeconds(0.3));
        Assert.Equal(100, chat.List.ItemTotalCount);
        var rows = chat.Visible();
        // Fifty rows now stand above, yet the top row is the same as before the pull. A list that
        // kept its offset instead of its line would show an older one.
        Assert.Equal(71, rows[0].Id);
        // Built from the number of visible rows, so the check asks for ids without gaps and does
        // not depend on how many rows fit.
        Assert.Equal(Ids(71, 71 + rows.Count - 1), rows.Select(r => r.Id));
        // The tip has to be gone before the next scroll and pull, or the pull would meet one still
        // in progress.
        Game.RunUntil(() => chat.Helper.GetLoadTipStatus() == Kelvo.UI.RecycleListHelper.LoadingTipStatus.None, "the tip to fold");

        chat.ScrollToOldest();
        var earlier = chat.Visible();
        Assert.Equal(Ids(21, 21 + earlier.Count - 1), earlier.Select(r => r.Id));
        Assert.Equal("story 21", earlier[0].Text);
        chat.Pull();
        Game.RunUntilLog("chat history: 20 older lines, more false");
        Game.RunFor(TimeSpan.FromSeconds(1.2));
        chat.ScrollToOldest();
        Assert.Equal(1, chat.TopRow().Id);

        // Counted before the last pull. The equal count afterwards shows that the tip was answered
        // without loading another page.
        int asked = Game.DemoLines().Count(l => l.Contains("chat history:"));
        chat.Pull();
        Game.RunUntil(() => chat.Helper.GetLoadTipStatus() == Kelvo.UI.RecycleListHelper.LoadingTipStatus.Loaded, "the tip's answer");
        Assert.Equal("已经是最早的消息了", chat.TipText());
        Game.RunFor(TimeSpan.FromSeconds(1.2));
        Assert.Equal(asked, Game.DemoLines().Count(l => l.Contains("chat history:")));
        Assert.Equal(LINES, chat.List.ItemTotalCount);
    }
}
