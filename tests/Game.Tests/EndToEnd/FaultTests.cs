/*
 * Drives the demo game against a development server whose faults are switched on and off while it
 * runs. InitializeAsync starts a server for each test, the test opens a DemoSession on the
 * temporary folder, and DisposeAsync stops the server before the folder goes. The start-up tests
 * set a portal fault before the session starts, wait for the pop-up, clear the fault and press
 * confirm. The connection tests wait for a healthy lobby first and only then break the game or
 * chat server.
 */
using DemoScene;
using DevServer;
using Kelvo.Module;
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

    private static string? Localized(string key) => I18nModule.Instance?.GetValue(key);

    /// <summary>
    /// Waits for the start-up pop-up with the given message and checks that the scripts have not
    /// started. It does not press the button: the caller clears the fault first and then clicks
    /// BtnConfirm.
    /// </summary>
    private static void RetryAtThePopUp(DemoSession game, string contentKey)
    {
        // The pattern is false while the translation is still null, so a missing text cannot count
        // as equal to the null of a panel that is not open yet.
        game.RunUntil(() => Localized(contentKey) is { } text && game.Text("VersionPopPanel", "TxtContent") == text, $"the start-up pop-up saying {contentKey}");
        Assert.DoesNotContain(game.DemoLines(), l => l.Contains("main started"));
    }

    [Fact]
    public void APortalThatIsDownStopsAtTheNetworkErrorAndARetryGoesOn()
    {
        m_Server.Portal.Faults.Set(PortalFault.Status500, true);
        using var game = DemoSession.Start(m_Server, m_Data.Path);
        RetryAtThePopUp(game, "loading_c_8");

        m_Server.Portal.Faults.ResetAll();
        game.Click("VersionPopPanel", "BtnConfirm");
        game.RunUntilLog("[demo] lobby ready");
        Assert.Null(game.Panel("VersionPopPanel"));
    }

    [Fact]
    public void BrokenUpdateFilesStopAtTheUpdateErrorWithoutInstallingThemAndARetryGoesOn()
    {
        // The pattern limits the fault to paths under /res/, so start-up gets past /env/init and
        // stumbles over the files themselves. That is why the expected message is loading_c_7 here
        // and loading_c_8 when the whole portal fails.
        m_Server.Portal.Faults.Set(PortalFault.ContentChanged, true, "/res/*");
        using var game = DemoSession.Start(m_Server, m_Data.Path);
        RetryAtThePopUp(game, "loading_c_7");
        // Both the version record and the file on disk must be absent, since either one alone
        // would leave a half-installed update.
        Assert.DoesNotContain("game_version", UpdateRecords.Installed(m_Data.Path, "lua").Keys);
        Assert.False(File.Exists(Path.Combine(m_Data.Path, "update", "lua", "game_version")));

        m_Server.Portal.Faults.ResetAll();
        game.Click("VersionPopPanel", "BtnConfirm");
        game.RunUntilLog("[demo] lobby ready");
        Assert.Contains(game.DemoLines(), l => l.Contains("scripts 1.0.1"));
        Assert.NotNull(game.Widget<Kelvo.UI.KImage>("CityPanel", "ImgCrown")!.sprite);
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
        // The first "chat joined" was logged before the fault, so the text alone proves nothing
        // here. Only a count of two shows a new join.
        game.RunUntil(() => game.DemoLines().Count(l => l.Contains("chat joined")) == 2, "the chat to join again");
        Assert.NotNull(game.Panel("CityPanel"));
    }

    [Fact]
    public void AChatServerThatGoesAwayIsJoinedAgainWhileTheCityStaysOnline()
    {
        using var game = DemoSession.Start(m_Server, m_Data.Path);
        game.RunUntilLog("[demo] chat joined");
        game.Click("CityPanel", "BtnChat");
        game.RunUntil(() => game.Panel("ChatPanel") != null, "the chat panel");

        Assert.True(m_Server.Faults.Set("chat.abort", true));
        game.RunUntil(() => game.Text("ChatPanel", "TxtStatus") == "聊天已断开，正在重连...", "the chat's offline notice");
        // Frames run for two more seconds so that a wrong change of the game connection has time
        // to reach the log or the banner before their absence is checked.
        game.RunFor(TimeSpan.FromSeconds(2));
        Assert.DoesNotContain(game.DemoLines(), l => l.Contains("online -> waiting"));
        Assert.Null(game.Panel("BannerPanel"));

        Assert.True(m_Server.Faults.Set("chat.abort", false));
        game.RunUntil(() => game.DemoLines().Count(l => l.Contains("chat joined")) == 2, "the chat to join again", TimeSpan.FromSeconds(30));
        game.RunUntil(() => game.Text("ChatPanel", "TxtStatus") == "", "the notice to go");
    }
}
