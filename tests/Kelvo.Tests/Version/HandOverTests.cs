using DevServer;
using Kelvo.Module;
using Kelvo.UI;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

/// <summary>Stands in for the atlas module: its hot reload records what the hand-over has done by then.</summary>
public sealed class AtlasModule : ModuleBase
{
    public List<string> Seen { get; } = new();

    public override void HotReload()
    {
        Seen.Add("scripts " + (LuaModule.Instance == null ? "not started" : "started"));
        Seen.Add("views " + VersionManager.Instance.Views.Count);
        Seen.Add("label " + KelvoUI.I18NLabel?.Invoke("loading_c_8"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class HandOverTests : IClassFixture<PortalFixture>, IDisposable
{
    private readonly PortalFixture m_Server;
    private readonly StartupHarness m_Client;

    public HandOverTests(PortalFixture server)
    {
        m_Server = server;
        m_Server.Reset();
        m_Server.Portal.LoadStore(null);
        m_Client = new StartupHarness(server);
    }

    public void Dispose() => m_Client.Dispose();

    [Fact]
    public void TheModulesReloadBeforeTheScriptsStartAndTheViewsCloseLast()
    {
        var atlas = new AtlasModule();
        m_Client.Start(beforeLaunch: () => ModuleManager.Instance.Add(atlas));
        m_Client.RunToHandOver();
        Assert.Equal(new[] { "scripts not started", "views 1", "label 网络错误" }, atlas.Seen);
        Assert.Equal(2, m_Client.Logs.Messages().Count(m => m.Contains("[Manifest错误]", StringComparison.Ordinal)));
        Assert.Equal("LuaModule", ModuleManager.Instance.Modules[^1].Name);
        Assert.Equal("*loading_c_8", KelvoUI.I18NLabel!("loading_c_8"));
        Assert.Empty(m_Client.Manager.Views);
    }

    [Fact]
    public void AnOpenVideoHoldsTheHandOverUntilItEnds()
    {
        m_Client.Start();
        var video = m_Client.Manager.OpenView<VideoView>();
        video.Init(CheckCGManager.VIDEO, false, true, () => m_Client.Manager.OnVersionMessage(VersionManager.CG_END_MESSAGE));
        m_Client.RunUntil(() => m_Client.Manager.StepIndex == m_Client.Manager.StepActionList.Count, "the last step");
        m_Client.Host.RunFrames(60);
        Assert.True(m_Client.Manager.IsWork);
        m_Client.Manager.OnVersionMessage("{\"module\":\"other\"}");
        m_Client.Manager.OnVersionMessage("not json");
        Assert.True(m_Client.Manager.IsWork);

        video.Done();
        Assert.False(m_Client.Manager.IsWork);
        Assert.True(PlayerPrefsHelper.GetBool(PlayerPrefsConst.FIRST_CGSHOW, false));
        Assert.NotNull(LuaModule.Instance);
    }

    [Fact]
    public void TheOpeningVideoStepPlaysOnlyOnTheFirstStart()
    {
        m_Client.Start();
        var step = m_Client.Manager.GetStep(VersionState.CHECK_CG)!;
        step.Run();
        var video = m_Client.Manager.FindView<VideoView>()!;
        Assert.Equal((CheckCGManager.VIDEO, false, true), (video.FileName, video.IsPortrait, video.CanOrientation));
        Assert.Same(video, m_Client.Manager.Views[^1]);
        m_Client.Manager.PopUpdateError();
        Assert.Same(video, m_Client.Manager.Views[^1]);
        video.Done();
        Assert.True(PlayerPrefsHelper.GetBool(PlayerPrefsConst.FIRST_CGSHOW, false));
        step.Run();
        Assert.Null(m_Client.Manager.FindView<VideoView>());
    }
}
