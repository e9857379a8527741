using DemoScene;
using DevServer;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A test class whose every test gets a development server of its own, filled by <see cref="Prepare"/>, and
/// the demo game started headless against it up to its lobby, the first-run guide skipped.
/// </summary>
public abstract class LobbyTest : IAsyncLifetime
{
    private readonly TempFolder m_Data;

    protected LobbyTest(string dataName)
    {
        m_Data = new TempFolder(dataName);
    }

    protected DevServerHost Server { get; private set; } = null!;

    /// <summary>The game's persistent folder, empty until the game starts (so <see cref="Prepare"/> may fill it).</summary>
    protected string DataFolder => m_Data.Path;

    protected DemoSession Game { get; private set; } = null!;

    /// <summary>What the server holds before the game starts (saved players, chat lines...).</summary>
    protected virtual void Prepare(DevServerHost server)
    {
    }

    public async Task InitializeAsync()
    {
        Server = await DemoSession.StartServerAsync();
        Prepare(Server);
        Game = DemoSession.Start(Server, m_Data.Path);
        Game.RunUntilLog("[demo] lobby ready");
        Game.SkipGuide();
    }

    public async Task DisposeAsync()
    {
        Game.Dispose();
        await Server.StopAsync();
        m_Data.Dispose();
    }

    /// <summary>Runs frames while a task of another client talking to the server completes, and gives its result.</summary>
    protected async Task<T> Run<T>(Task<T> task)
    {
        Game.RunUntil(() => task.IsCompleted, "the other client");
        return await task;
    }
}
