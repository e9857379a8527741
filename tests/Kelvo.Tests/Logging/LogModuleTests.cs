/*
 * Checks what LogModule posts, using a poster that records calls instead of sending them. Because
 * m_Posts keeps both callbacks, a test decides when a post succeeds, fails or stays unanswered.
 * Ordinary lines are posted within the Engine.Log call, so they can be checked at once, while the
 * tests on request failures also run the loom. The poster and the receive address are static, so
 * Dispose resets both.
 */
using Engine;
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.Logging;

[Collection(EngineCollection.Name)]
public sealed class LogModuleTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    private readonly List<(string Url, string Body, Action Done, Action Failed)> m_Posts = new();
    private readonly LogModule m_Module;

    public LogModuleTests()
    {
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoFrame.AddModule<LogModule>();
        m_Module = LogModule.Instance!;
        m_Module.Init();
        LogModule.SetPoster((url, body, done, failed) => m_Posts.Add((url, body, done, failed)));
    }

    public void Dispose()
    {
        m_Module.Dispose();
        LogModule.SetPoster(null);
        LogModule.SetReceiveUrl(string.Empty);
        m_Scope.Dispose();
    }

    private string[] Bodies => m_Posts.Select(p => p.Body).ToArray();

    [Fact]
    public void WithoutAReceiveAddressNothingIsPosted()
    {
        Engine.Log.Error("quiet");
        Assert.Empty(m_Posts);
    }

    [Fact]
    public void EachLineIsPostedWithItsTypeAndWithoutTheStackTrace()
    {
        LogModule.SetReceiveUrl("http://127.0.0.1:9/logs");
        Engine.Log.Info("hello");
        Engine.Log.Error("bad thing");
        Assert.Equal(new[]
        {
            Application.ProductName + "|类型:Log LogString:hello\n",
            Application.ProductName + "|类型:Error LogString:bad thing\n",
        }, Bodies);
        Assert.All(m_Posts, p => Assert.Equal("http://127.0.0.1:9/logs", p.Url));
    }

    [Fact]
    public void AReceiverThatDoesNotAnswerHoldsABoundedNumberOfPosts_AndTheNextPostSaysHowManyLinesWent()
    {
        LogModule.SetReceiveUrl("http://127.0.0.1:9/logs");
        // No post is completed in the loop, so the first MAX_IN_FLIGHT lines fill the limit and
        // the remaining 24 are dropped.
        for (int i = 0; i < LogModule.MAX_IN_FLIGHT + 24; i++)
            Engine.Log.Info("line " + i);
        Assert.Equal(LogModule.MAX_IN_FLIGHT, m_Posts.Count);

        // Completing one post frees one place. The next line uses it, and its body starts with a
        // warning that carries the count of 24.
        m_Posts[0].Done();
        Engine.Log.Info("after");
        Assert.Equal(Application.ProductName + "|类型:Warning LogString:[LogModule] 24 lines were not posted: the receiver was slow to answer\n"
            + Application.ProductName + "|类型:Log LogString:after\n", m_Posts[^1].Body);
    }

    [Fact]
    public void TheFailureLineOfItsOwnPostIsNotPostedAgain()
    {
        LogModule.SetReceiveUrl("http://127.0.0.1:9/logs");
        Engine.Log.Info("first");
        var own = m_Posts[0];
        // The failure line is written before the failure callback runs, so the module cannot yet
        // know whose request it belongs to when the line arrives.
        Engine.Log.Error("http 请求错误:Connection refused");
        own.Failed();
        // Gives a held line its chance to be posted, so the unchanged list shows that it was
        // discarded.
        KelvoLoom.Instance!.Update(0f);
        Assert.Equal(new[] { Application.ProductName + "|类型:Log LogString:first\n" }, Bodies);
    }

    [Fact]
    public void AnotherRequestsFailureLineIsStillPosted()
    {
        LogModule.SetReceiveUrl("http://127.0.0.1:9/logs");
        Engine.Log.Info("first");
        // The post of "first" is still unanswered here and its Failed is never called, so this
        // failure line must count as another request's.
        Engine.Log.Error("当前请求状态:404");
        KelvoLoom.Instance!.Update(0f);
        Engine.Log.Error("http 请求错误:reset");
        // The second failure line is followed by an ordinary line instead of a loom update, and it
        // must still come out ahead of that line.
        Engine.Log.Info("next");
        Assert.Equal(new[]
        {
            Application.ProductName + "|类型:Log LogString:first\n",
            Application.ProductName + "|类型:Error LogString:当前请求状态:404\n",
            Application.ProductName + "|类型:Error LogString:http 请求错误:reset\n",
            Application.ProductName + "|类型:Log LogString:next\n",
        }, Bodies);
    }

    [Fact]
    public void LinesWrittenWhilePostingAreNotPosted()
    {
        LogModule.SetReceiveUrl("http://127.0.0.1:9/logs");
        // This poster logs from inside the post. If that warning were posted too, each post would
        // cause another without end.
        LogModule.SetPoster((url, body, done, failed) =>
        {
            m_Posts.Add((url, body, done, failed));
            Engine.Log.Warning("the web layer talks while posting");
        });
        Engine.Log.Info("one");
        Assert.Single(m_Posts);
        // The warning is kept from the receiver only; it still reaches the log sink.
        Assert.True(m_Scope.Logs.Contains("talks while posting"));
    }
}
