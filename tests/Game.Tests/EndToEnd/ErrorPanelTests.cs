/*
 * Checks the error panel by logging errors inside a headless demo game and watching what the
 * screen does. xUnit builds a new instance for each test, so each gets its own server and data
 * folder. Both tests go through Start, which stores the develop switch before the game opens on
 * that folder, and then run frames until a condition holds or for a fixed time.
 */
using DemoScene;
using DevServer;
using Engine;
using Kelvo;
using Kelvo.Module;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The development error panel of the packed game: an error shows over whatever is open, with its text
/// and a close button; the same error again does not come back, and a new one waits until the panel is
/// closed. A release build has no panel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ErrorPanelTests : IAsyncLifetime
{
    private readonly TempFolder m_Data = new("e2e-errors");
    private DevServerHost m_Server = null!;

    public async Task InitializeAsync() => m_Server = await DemoSession.StartServerAsync();

    public async Task DisposeAsync()
    {
        await m_Server.StopAsync();
        m_Data.Dispose();
    }

    private DemoSession Start(bool develop)
    {
        // Save takes no path, so Load comes first to point the preferences at this test's folder.
        // The switch has to be on disk before the session starts there.
        Preferences.Load(Path.Combine(m_Data.Path, Preferences.FileName));
        PlayerPrefsHelper.SetBool(PlayerPrefsConst.DEVELOP_CHEAT, develop);
        Preferences.Save();
        var game = DemoSession.Start(m_Server, m_Data.Path);
        game.RunUntilLog("[demo] main started");
        return game;
    }

    [Fact]
    public void AnErrorShowsOverTheGameWithItsTextAndTheCloseButtonHidesIt()
    {
        using var game = Start(develop: true);
        KDebug.LogError("first trouble");
        // Instance and View may still be null in the first frames; comparing with true counts null
        // as not yet visible.
        game.RunUntil(() => ErrorModule.Instance?.View?.IsVisible == true, "the error panel");
        var view = ErrorModule.Instance!.View!;
        Assert.StartsWith("[", view.TextInfo!.text);
        Assert.Contains("first trouble", view.TextInfo.text);
        // The last child index is ChildCount - 1, so the panel comes after its siblings under the
        // main UI.
        Assert.Same(view.Panel, AppConfig.Instance!.MainUI!.Transform.GetChild(AppConfig.Instance.MainUI.Transform.ChildCount - 1).SceneObject);
        Assert.True(view.Panel.GetComponent<Canvas>() is { OverrideSorting: true, SortingOrder: >= 1000 });

        game.RunUntilLog("[demo] lobby ready");
        Assert.True(view.IsVisible, "a panel the scripts open later stays below");
        // This error goes through Engine.Log, not KDebug. It neither replaces the open text here
        // nor brings the panel back when repeated after the close.
        Engine.Log.Error("second trouble");
        game.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Contains("first trouble", view.TextInfo.text);

        game.Click(view.CloseButton!);
        game.RunUntil(() => !view.IsVisible, "the panel hidden by its close button");
        Engine.Log.Error("second trouble");
        game.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.False(view.IsVisible);
        KDebug.LogError("third trouble");
        game.RunUntil(() => view.IsVisible, "the next error");
        Assert.Contains("third trouble", view.TextInfo.text);
    }

    [Fact]
    public void AReleaseBuildShowsNoPanel()
    {
        using var game = Start(develop: false);
        KDebug.LogError("quiet trouble");
        // Absence gives no event to wait for, so a fixed half second of frames passes before the
        // checks.
        game.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Null(ErrorModule.Instance);
        Assert.Null(game.Panel("ErrorPanel"));
    }
}
