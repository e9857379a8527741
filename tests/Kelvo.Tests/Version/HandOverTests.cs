/*
 * Checks the end of the startup, where the modules reload, the scripts' main runs and the views
 * close, and the opening video that can hold this up. Each test drives its own client harness
 * against the class's shared server; the order of events is read from the positions of log
 * messages.
 */
using Kelvo.Module;
using Kelvo.UI;
using TestSupport;
using Version;

namespace Kelvo.Tests.Version;

[Collection(EngineCollection.Name)]
public sealed class HandOverTests : IClassFixture<PortalFixture>, IDisposable
{
    private readonly PortalFixture m_Server;
    private readonly StartupHarness m_Client;

    public HandOverTests(PortalFixture server)
    {
        m_Server = server;
        m_Server.Reset();
        // Must follow Reset, which loads the fixture's own store and would undo this call.
        m_Server.Portal.LoadStore(null);
        m_Client = new StartupHarness(server);
    }

    public void Dispose() => m_Client.Dispose();

    [Fact]
    public void TheModulesReloadBeforeTheScriptsStartAndTheViewsCloseLast()
    {
        m_Client.Start();
        Assert.NotEmpty(m_Client.Manager.Views);
        // Drops the messages of the start, so the indexes below come from the hand-over alone.
        m_Client.Logs.Clear();
        m_Client.RunToHandOver();
        var lines = m_Client.Logs.Messages().ToList();
        int load = lines.FindIndex(m => m.Contains("[Manifest错误]", StringComparison.Ordinal));
        int atlas = lines.FindIndex(m => m.Contains("[atlas] no atlas configuration", StringComparison.Ordinal));
        int main = lines.FindIndex(m => m.Contains(StartupHarness.MAIN_LOG, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing message, so a first index of at least 0 and a strict
        // order also prove that all three were logged.
        Assert.True(load >= 0 && load < atlas && atlas < main, $"reloads and main in the order {load}, {atlas}, {main}");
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
        // The steps are all done by now, so during these frames only the open video keeps IsWork
        // true.
        m_Client.Host.RunFrames(60);
        Assert.True(m_Client.Manager.IsWork);
        // Neither another module's message nor broken JSON may end the wait; the callback given to
        // Init sends the message that does.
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
        // The error pop-up must not cover the video, which stays last in the list of views.
        Assert.Same(video, m_Client.Manager.Views[^1]);
        video.Done();
        Assert.True(PlayerPrefsHelper.GetBool(PlayerPrefsConst.FIRST_CGSHOW, false));
        // The flag stored when the video ended makes the second run open none.
        step.Run();
        Assert.Null(m_Client.Manager.FindView<VideoView>());
    }
}
