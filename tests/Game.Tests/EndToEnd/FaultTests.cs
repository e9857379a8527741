using DemoScene;
using DevServer;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The demo against a misbehaving development server: a portal that is down and update files that come
/// broken stop the start-up at the right pop-up (and a retry once the server is well goes on to the
/// lobby); a game server that goes silent or drops every connection shows the banner while the scripts
/// reconnect with back-off, until the city is back.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FaultTests : IAsyncLifetime
{
    private readonly TempFolder m_Data = new("e2e-faults");
    private DevServerHost m_Server = null!;

    public async Task InitializeAsync() => m_Server = await DemoSession.StartServerAsync();

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        m_Data.Dispose();
    }

    [Theory]
    [InlineData("game.heartbeat-mute", "the game server went silent")]
    [InlineData("game.abort", "game connection broken")]
    public void AGameServerThatGoesAwayShowsTheBannerUntilTheGameReconnects(string fault, string reason)
    {
        using var game = DemoSession.Start(m_Server, m_Data.Path);
        game.RunUntilLog("[demo] chat joined");

        Assert.True(m_Server.Faults.Set(fault, true));
        game.RunUntilLog("[demo] banner banner_lost", TimeSpan.FromSeconds(30));
        Assert.Contains(game.DemoLines(), l => l.Contains(reason));
        Assert.NotNull(game.Text("BannerPanel", "TxtBanner"));
        Assert.NotNull(game.Panel("CityPanel"));

        Assert.True(m_Server.Faults.Set(fault, false));
        game.RunUntilLog("online (reconnected)", TimeSpan.FromSeconds(40));
        Assert.Equal("连接已恢复", game.Text("BannerPanel", "TxtBanner"));
        game.RunUntil(() => game.Panel("BannerPanel") == null, "the banner to go");
        game.RunUntil(() => game.DemoLines().Count(l => l.Contains("chat joined")) == 2, "the chat to join again");
        Assert.NotNull(game.Panel("CityPanel"));
    }
}
