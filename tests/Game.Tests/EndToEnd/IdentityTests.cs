using DemoScene;
using DevServer;
using Engine;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The player's name is bound to the secret the server gave its first login: the client keeps it in
/// its data folder and logs in with it again; a client with the name but not the secret is refused,
/// and its connect panel says so.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IdentityTests : IAsyncLifetime
{
    private const string TOKEN_KEY = "demo_player_token";
    private readonly TempFolder m_Data = new("e2e-identity");
    private readonly TempFolder m_Stranger = new("e2e-identity-stranger");
    private DevServerHost m_Server = null!;

    public async Task InitializeAsync() => m_Server = await DemoSession.StartServerAsync();

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        m_Data.Dispose();
        m_Stranger.Dispose();
    }

    [Fact]
    public void TheKeptSecretLogsInAgain_AndTheNameWithoutItIsRefusedInTheConnectPanel()
    {
        using (var first = DemoSession.Start(m_Server, m_Data.Path))
            first.RunUntilLog("[demo] lobby ready");
        string name = Assert.Single(m_Server.Data.World.Save()).Name;
        Assert.Matches("^[0-9A-F]{32}$", Read(m_Data.Path, TOKEN_KEY));

        using (var again = DemoSession.Start(m_Server, m_Data.Path))
            again.RunUntilLog("online (first login)");

        Preferences.Load(Path.Combine(m_Stranger.Path, Preferences.FileName));
        Preferences.SetString("demo_player_name", name);
        Preferences.Save();
        using (var stranger = DemoSession.Start(m_Server, m_Stranger.Path))
        {
            stranger.RunUntil(() => stranger.Text("ConnectPanel", "TxtStatus") == "这个名字属于另一位玩家", "the connect panel saying the name is taken");
            Assert.Contains(stranger.DemoLines(), l => l.Contains("-> refused (the name " + name + " belongs to another player)"));
        }
        Assert.Equal(1, m_Server.Data.World.PlayerCount);
        Assert.Equal("", Read(m_Stranger.Path, TOKEN_KEY));
    }

    private static string Read(string dataFolder, string key)
    {
        Preferences.Load(Path.Combine(dataFolder, Preferences.FileName));
        return Preferences.GetString(key);
    }
}
