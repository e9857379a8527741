/*
 * Opens the notice views against a running development portal and checks the text they show when
 * the portal answers and when it fails. The constructor adds the HTTP module and points the
 * configuration at the portal's port before a view asks for its notice. The tests then step frames
 * by hand until the answers have come in.
 */
using DevServer;
using Kelvo.Module;
using Kelvo.UI;
using TestSupport;
using Version;

namespace Kelvo.Tests.Views;

[Collection(EngineCollection.Name)]
public sealed class NoticeViewTests : IDisposable
{
    private readonly DevServerHost m_Server = DevServerHost.StartAsync().GetAwaiter().GetResult();
    private readonly ViewScope m_Scope = new();

    public NoticeViewTests()
    {
        KelvoFrame.AddModule<HttpModule>();
        HttpModule.Instance!.Init();
        AppConfig.Instance!.PortalUrl = "http://127.0.0.1:" + m_Server.PortOf(m_Server.Portal);
    }

    public void Dispose()
    {
        // The views and the framework go first, while the server they call is still up.
        m_Scope.Dispose();
        m_Server.StopAsync().GetAwaiter().GetResult();
    }

    private void RunUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The portal answers over a real connection, so the limit is in wall-clock time, and
            // the short sleep leaves the server time to work between frames.
            Assert.True(watch.Elapsed.TotalSeconds < 15, "the portal did not answer");
            m_Scope.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheNoticesShowThePortalsTextsAskedInTheDefaultLanguage()
    {
        var notice = ViewScope.Views.OpenView<VersionNotice>();
        notice.Init();
        var recommend = ViewScope.Views.OpenView<VersionRecommendView>();
        recommend.Init(null);
        RunUntil(() => notice.Notice.Length > 0 && recommend.Notice.Length > 0);

        Assert.Equal("The servers are being maintained (lang zh, installed 1.0.3).", notice.GetHierarchy<KText>("TxtContent")!.text);
        Assert.Equal("A new version is ready (lang zh, installed 1.0.3).", recommend.GetHierarchy<KText>("TxtContent")!.text);
        Assert.True(m_Scope.Logs.Contains("/notice/maintainNotice?lang=zh&version=1.0.3"));
    }

    [Fact]
    public void AFailedNoticeLeavesTheTextEmpty()
    {
        m_Server.Portal.Faults.Set(PortalFault.Status500, true);
        var notice = ViewScope.Views.OpenView<VersionNotice>();
        // The placeholder makes the check meaningful: an empty text at the end can only mean that
        // it was cleared.
        notice.GetHierarchy<KText>("TxtContent")!.SetText("as designed");
        notice.Init();
        // A failed notice puts no text on screen to wait for, so the end of the request is read
        // from the module's pending count.
        RunUntil(() => HttpModule.Instance!.PendingCount == 0);
        Assert.Equal(string.Empty, notice.GetHierarchy<KText>("TxtContent")!.text);
    }
}
