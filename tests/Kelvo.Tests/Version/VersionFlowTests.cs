/*
 * These tests run the whole start-up flow of the client against the development portal, from
 * launch to the hand-over to the game. Each one sets portal faults or versions first, then calls
 * Start, steps frames until a view or state appears, and acts on it as the player would. The
 * portal is shared by the class and reset for each test, while the client harness is new each
 * time. The store is unloaded, so the flow has no files to fetch.
 */
using DevServer;
using Engine;
using Kelvo.Module;
using Kelvo.UI;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

[Collection(EngineCollection.Name)]
public sealed class VersionFlowTests : IClassFixture<PortalFixture>, IDisposable
{
    private readonly PortalFixture m_Server;
    private readonly StartupHarness m_Client;

    public VersionFlowTests(PortalFixture server)
    {
        m_Server = server;
        m_Server.Reset();
        // This must follow Reset, which loads the store again; with null in its place there is
        // nothing to update.
        m_Server.Portal.LoadStore(null);
        m_Client = new StartupHarness(server);
    }

    public void Dispose() => m_Client.Dispose();

    [Fact]
    public void ADevelopmentConfigurationHandsOverInTheLaunchFrameWithoutAView()
    {
        // Start already runs two frames, so the hand-over is checked without stepping further.
        m_Client.Start(develop: true);
        Assert.False(m_Client.Manager.IsWork);
        Assert.Empty(m_Client.Manager.Views);
        Assert.NotNull(LuaModule.Instance);
        Assert.Equal("package", m_Client.ScriptMarker());
        Assert.Empty(m_Server.Portal.Requests);
    }

    [Fact]
    public void WithNothingToUpdateTheHandOverComesThreePausesAfterTheAnswer()
    {
        m_Client.Start();
        // The view is kept from here because Views is empty after the hand-over, and its progress
        // and closed state are still read then.
        var loading = m_Client.Loading!;
        Assert.False(loading.IsLoadingShown);
        // The second condition ends the wait even if the flow has already finished.
        m_Client.RunUntil(() => m_Client.Manager.GetStep(VersionState.RESOURCE_UPDATE)!.IsEnding || !m_Client.Manager.IsWork, "the steps");
        Assert.Equal("正在检查更新", loading.Tip);
        Assert.True(loading.IsLoadingShown);
        double answered = Time.RealtimeSinceStartupAsDouble;
        m_Client.RunToHandOver();
        // The time is taken on the engine's clock, and the three pauses together must come to
        // about half a second.
        Assert.InRange(Time.RealtimeSinceStartupAsDouble - answered, 0.45, 0.55);
        Assert.Equal(1f, loading.Progress);
        Assert.True(loading.IsClosed);
        Assert.Empty(m_Client.Manager.Views);
        Assert.Contains(m_Server.Portal.Requests, r => r.Target == "/env/init?os=2&version=" + StartupHarness.INSTALLED_VERSION);
        Assert.Contains("执行步骤:3", m_Client.Logs.Messages());
    }

    [Fact]
    public void TheHandOverStartsTheScriptsAndGivesThemTheLabels()
    {
        m_Client.Start();
        Assert.Equal("网络错误", KelvoUI.I18NLabel!("loading_c_8"));
        // A key absent from the package's table comes back with "*" in front, so a missing text is
        // visible.
        Assert.Equal("*absent_key", KelvoUI.I18NLabel!("absent_key"));
        m_Client.RunToHandOver();
        var names = ModuleManager.Instance.Modules.Select(m => m.Name).ToList();
        Assert.Equal("LuaModule", names[^1]);
        Assert.Equal("package", m_Client.ScriptMarker());
        // Once a script registers its own label function, lookups go to it instead of the
        // package's table, which the "lua:" prefix proves.
        LuaModule.Instance!.State!.DoString("labels = function(key) return 'lua:' .. key end");
        LuaModule.Instance.RegisterFunc(LuaEventDefine.I18N_LANGUAGE, LuaModule.Instance.State.GetGlobalFunction("labels"));
        Assert.Equal("lua:common_c_3", KelvoUI.I18NLabel!("common_c_3"));
    }

    [Fact]
    public void TheScriptsReadTheEnvironmentTheStartUpQueryReceived()
    {
        m_Client.Start();
        m_Client.RunToHandOver();
        string json = (string)LuaModule.Instance!.State!.DoString("return GameLuaHelper.GetEnvironmentInfo()")![0]!;
        var environment = System.Text.Json.JsonDocument.Parse(json).RootElement;
        Assert.Equal(0, environment.GetProperty("serverStatus").GetInt32());
        // The script must get the same JSON text the start-up query stored, not just equal values.
        Assert.Equal(VersionEnvironment.Instance.data!.ToJsonString(), json);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARequiredPackageUpdateStopsAtAPopUpThatStaysAndOpensTheStore(bool bySwitch)
    {
        // Two ways lead to the same pop-up: the portal's force-update switch, or a minimum version
        // of 2.0 above the installed 1.0.0.
        if (bySwitch)
            m_Server.Portal.Faults.Set(PortalFault.ForceUpdate, true, PortalServer.ENV_INIT);
        else
            m_Server.Portal.MinimumVersion = "2.0";
        m_Client.Start();
        var pop = m_Client.RunToPopUp();
        Assert.Equal(("提示", "请安装新版本", "确定"), (pop.Title, pop.Content, pop.ConfirmText));
        Assert.False(pop.IsCancelShown);
        Assert.False(pop.IsCloseShown);
        pop.OnConfirmClick();
        // Confirm opens the store address but leaves the pop-up open, so the player can't get past
        // the required update; 120 more frames leave the flow at step 0.
        Assert.False(pop.IsClosed);
        Assert.Contains(m_Client.Native.Requests, r => r.Contains("\"OpenUrl\"") && r.Contains(VersionManager.Update_URL));
        m_Client.Host.RunFrames(120);
        Assert.Equal(0, m_Client.Manager.StepIndex);
        Assert.True(m_Client.Manager.IsWork);
    }

    [Fact]
    public void ARecommendationWaitsForThePlayerAndShowsTheNotice()
    {
        m_Server.Portal.Faults.Set(PortalFault.Recommend, true);
        m_Client.Start();
        // The notice can arrive after the view opens, so the wait is for its text and not just for
        // the view.
        m_Client.RunUntil(() => m_Client.Manager.FindView<VersionRecommendView>() is { Notice.Length: > 0 }, "the recommendation's notice");
        var recommend = m_Client.Manager.FindView<VersionRecommendView>()!;
        Assert.Contains("lang zh, installed 1.0.0", recommend.Notice);
        m_Client.Host.RunFrames(120);
        // The flow stays at step 1 for as long as the player doesn't answer; the click on the
        // background closes the view and lets it go on.
        Assert.Equal(1, m_Client.Manager.StepIndex);
        recommend.OnBackgroundClick();
        Assert.True(recommend.IsClosed);
        m_Client.RunToHandOver();
    }

    [Fact]
    public void TheHotFixPreferenceAsksTheHotFixEndpointWithoutAVersion()
    {
        // Start writes the preference before the framework launches, so the first query already
        // goes to the hot-fix endpoint.
        m_Client.Start(hotfix: true);
        m_Client.RunToHandOver();
        Assert.Contains(m_Server.Portal.Requests, r => r.Target == "/env/hotfix?os=2");
        Assert.DoesNotContain(m_Server.Portal.Requests, r => r.Target.StartsWith("/env/init", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PortalFault.Status404)]
    [InlineData(PortalFault.Status500)]
    [InlineData(PortalFault.Reset)]
    [InlineData(PortalFault.ShortBody)]
    [InlineData(PortalFault.BadJson)]
    [InlineData(PortalFault.ServerStatus)]
    [InlineData(PortalFault.Stall)]
    public void AFailedEnvironmentQueryOpensTheNetworkPopUpAndRetryContinues(PortalFault fault)
    {
        // The harness constructor sets this to 15, so it is lowered after that and before Start;
        // otherwise the Stall case would wait much longer for its pop-up.
        VersionEnvironment.QueryTimeout = 1f;
        m_Server.Portal.Faults.Set(fault, true, PortalServer.ENV_INIT);
        m_Client.Start();
        var pop = m_Client.RunToPopUp();
        Assert.Equal(("提示", "网络错误", "重试", "取消"), (pop.Title, pop.Content, pop.ConfirmText, pop.CancelText));
        Assert.True(pop.IsCancelShown);
        Assert.Equal(0, VersionEnvironment.Instance.UpdateState);
        m_Client.Host.RunFrames(60);
        // The pop-up holds the flow at step 0; there is no retry until the player asks for one.
        Assert.Equal(0, m_Client.Manager.StepIndex);

        // The fault must be off before the click, because confirming sends the query again and it
        // would fail the same way.
        m_Server.Portal.Faults.ResetAll();
        pop.OnConfirmClick();
        Assert.True(pop.IsClosed);
        m_Client.RunToHandOver();
    }

    [Fact]
    public void CancelOnARetryPopUpQuitsTheApplication()
    {
        m_Server.Portal.Faults.Set(PortalFault.Status500, true);
        m_Client.Start();
        m_Client.RunToPopUp().OnCancelClick();
        // Cancel gives up on the start altogether: it requests a quit instead of closing the
        // pop-up and going on.
        Assert.True(Application.IsQuitRequested);
    }
}
