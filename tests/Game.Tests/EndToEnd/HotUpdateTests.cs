/*
 * Starts the demo game twice on one data folder and compares what the server offers, what the
 * folder holds and what was requested. The first session must be disposed before its files are
 * read and the second one starts. The player name it yields is carried over to prove that the
 * second start reaches the same city.
 */
using DevServer;
using Game.Host;
using DemoScene;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A fresh install against the development server: the start-up flow downloads the newer version
/// (a changed script and a changed panel among its files), the scripts log in and open the lobby with
/// the new player's city; a second start on the same folder downloads nothing and lands in the same city.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HotUpdateTests : IAsyncLifetime
{
    private readonly TempFolder m_Data = new("e2e-update");
    private DevServerHost m_Server = null!;

    public async Task InitializeAsync() => m_Server = await DemoSession.StartServerAsync();

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        m_Data.Dispose();
    }

    [Fact]
    public void TheFirstStartUpdatesAndOpensTheLobbyAndTheSecondDownloadsNothing()
    {
        string store = DevServerRunner.UpdateStoreFolder;
        string player;
        using (var game = DemoSession.Start(m_Server, m_Data.Path))
        {
            game.RunUntilLog("[demo] city ready");

            Assert.Contains(game.DemoLines(), l => l.Contains("lobby ready"));
            Assert.Contains(game.DemoLines(), l => l.Contains("scripts 1.0.1"));
            Assert.NotNull(game.Widget<Kelvo.UI.KImage>("CityPanel", "ImgCrown"));
            Assert.Equal(("1,000", "1,000", "800", "300"),
                (game.Text("CityPanel", "TxtFood"), game.Text("CityPanel", "TxtWood"), game.Text("CityPanel", "TxtStone"), game.Text("CityPanel", "TxtGold")));
            // Buildings with ids 1 to 6 must each have an object in the city scene.
            Assert.All(Enumerable.Range(1, 6), id => Assert.NotNull(game.CityBuilding(id)));
            // Single also proves that the first start created exactly one player on the server.
            player = Assert.Single(m_Server.Data.World.Save()).Name;
            Assert.Contains(player, game.Text("CityPanel", "TxtTitle"));
        }

        foreach (string section in new[] { "bundle", "lua" })
        {
            var offered = UpdateRecords.Offered(store, section);
            var installed = UpdateRecords.Installed(m_Data.Path, section);
            // Naming one expected file per section keeps the loop below from passing on an empty
            // list.
            Assert.Contains(section == "lua" ? "game_version" : "data_ui_panel_city_citypanel.abpack", offered.Keys);
            foreach (var (name, code) in offered)
            {
                // A file missing from the installed records yields the default value and fails the
                // comparison instead of throwing. The next check takes the code from the file on
                // disk, so record and content must both match the offer.
                Assert.Equal(code, installed.GetValueOrDefault(name));
                Assert.Equal(code, UpdateRecords.CodeOf(Path.Combine(m_Data.Path, "update", section, name)));
            }
        }
        Assert.Contains(m_Server.Portal.Requests, r => r.Target.StartsWith("/res/lua64/game_version", StringComparison.Ordinal));
        // A finished update leaves no partial download behind in any subfolder.
        Assert.Empty(Directory.GetFiles(m_Data.Path, "*.download", SearchOption.AllDirectories));

        // Forgets the first start's requests; otherwise its /res/ downloads would fail the check
        // on the second start.
        m_Server.Portal.ClearRequests();
        using (var again = DemoSession.Start(m_Server, m_Data.Path))
        {
            again.RunUntilLog("[demo] lobby ready");
            Assert.Contains(again.DemoLines(), l => l.Contains("scripts 1.0.1"));
            Assert.Contains(player, again.Text("CityPanel", "TxtTitle"));
        }
        // This request shows that the second start did contact the server, so the absence of /res/
        // requests means nothing was downloaded rather than nothing was asked.
        Assert.Contains(m_Server.Portal.Requests, r => r.Target.StartsWith("/env/init", StringComparison.Ordinal));
        Assert.DoesNotContain(m_Server.Portal.Requests, r => r.Target.StartsWith("/res/", StringComparison.Ordinal));
        Assert.Single(m_Server.Data.World.Save());
    }
}
