/*
 * Drives log forwarding end to end: a line written to Engine.Log becomes a post in LogModule, goes
 * out through HttpModule and is collected by LogReceiver. The modules advance only when
 * KelvoFrame.Update is called, which RunUntilPosted does while it runs the host. The receive
 * address is static, so each test sets it and DisposeAsync clears it.
 */
using Engine;
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.Logging;

/// <summary>The log module and the HTTP module as the framework registers them, posting to a real receiver.</summary>
[Collection(EngineCollection.Name)]
public sealed class LogForwardingTests : IAsyncLifetime
{
    private readonly FrameworkScope m_Scope = new();
    private LogReceiver m_Receiver = null!;

    public async Task InitializeAsync()
    {
        m_Receiver = await LogReceiver.StartAsync();
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoFrame.AddModule<HttpModule>();
        KelvoFrame.AddModule<LogModule>();
        LogModule.Instance!.Init();
    }

    public async Task DisposeAsync()
    {
        LogModule.Instance?.Dispose();
        LogModule.SetReceiveUrl(string.Empty);
        m_Scope.Dispose();
        // The receiver stops last, so it is still listening while the modules and the framework
        // shut down.
        await m_Receiver.DisposeAsync();
    }

    private void RunUntilPosted(int count) =>
        Assert.True(m_Scope.Engine.Host.RunUntil(() =>
        {
            KelvoFrame.Update();
            // The count alone could be met while a response is still outstanding, so pending
            // requests must also reach zero.
            return m_Receiver.Posts.Count >= count && HttpModule.Instance!.PendingCount == 0;
        }, 20_000), $"{m_Receiver.Posts.Count} of {count} lines arrived");

    [Fact]
    public void ASetReceiveUrlPostsEveryLineAsJsonText()
    {
        LogModule.SetReceiveUrl(m_Receiver.Url);
        Engine.Log.Info("hello");
        Engine.Log.Warning("careful");
        RunUntilPosted(2);
        // Posts may arrive in either order, so the bodies are sorted; "Log" comes before
        // "Warning".
        Assert.Equal(new[]
        {
            Application.ProductName + "|类型:Log LogString:hello\n",
            Application.ProductName + "|类型:Warning LogString:careful\n",
        }, m_Receiver.Posts.Select(p => p.Body).Order(StringComparer.Ordinal));
        Assert.All(m_Receiver.Posts, p => Assert.Matches("^application/json; ?charset=utf-8$", p.ContentType));
    }

    [Fact]
    public void AReceiverThatFailsGetsTheLinesButNotTheFailuresOfItsOwnPosts()
    {
        m_Receiver.Status = 500;
        LogModule.SetReceiveUrl(m_Receiver.Url);
        Engine.Log.Error("broken");
        RunUntilPosted(1);
        // These extra updates give a wrongly forwarded failure line time to be posted before the
        // receiver is checked for exactly one post.
        for (int i = 0; i < 30; i++)
            KelvoFrame.Update();
        Assert.True(m_Scope.Logs.Contains("当前请求状态:", LogType.Error) || m_Scope.Logs.Contains("http 请求错误:", LogType.Error));
        Assert.Equal(Application.ProductName + "|类型:Error LogString:broken\n", Assert.Single(m_Receiver.Posts).Body);
    }
}
