/*
 * Checks HttpModule's callbacks, time-out, headers and bodies against real local sockets. The
 * portal server answers the ordinary requests; where the text of the request matters, a bare TCP
 * listener takes it and returns it through AnswerOnce. Requests make progress only while
 * RunUntilSettled pumps the module, so a test starts a request, settles it and then looks at the
 * shared answers and error count.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;
using Engine;
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.Version;

[Collection(EngineCollection.Name)]
public sealed class HttpModuleTests : IClassFixture<PortalFixture>, IDisposable
{
    private readonly PortalFixture m_Server;
    private readonly FrameworkScope m_Scope = new();
    private readonly HttpModule m_Http = new();
    private readonly List<string> m_Answers = new();
    private int m_Errors;

    public HttpModuleTests(PortalFixture server)
    {
        m_Server = server;
        m_Server.Reset();
    }

    public void Dispose()
    {
        // The module goes before the engine scope it runs in, the reverse of the order of
        // creation.
        m_Http.Dispose();
        m_Scope.Dispose();
    }

    /// <summary>
    /// Calls Update from inside the wait condition until no request is pending. The dt is only what
    /// the module is told, so a larger value makes its time-outs come sooner without a longer wait.
    /// </summary>
    private void RunUntilSettled(float dt = 1f / 60f)
    {
        bool settled = m_Scope.Engine.Host.RunUntil(() =>
        {
            m_Http.Update(dt);
            return m_Http.PendingCount == 0;
        }, 5_000);
        Assert.True(settled, "the request never ended");
    }

    [Fact]
    public void AnAnswerReachesOnlyItsCallbackAndAFailureOnlyTheErrorCallback()
    {
        // Both requests are under way together and share the same callbacks, so one answer and one
        // error in total show that neither request called the wrong one.
        m_Http.Get(m_Server.PortalUrl + "/notice/updateNotice?lang=zh&version=1", "", m_Answers.Add, () => m_Errors++);
        m_Http.Get(m_Server.PortalUrl + "/nowhere", "", m_Answers.Add, () => m_Errors++);
        RunUntilSettled();
        Assert.Equal(new[] { "A new version is ready (lang zh, installed 1)." }, m_Answers);
        Assert.Equal(1, m_Errors);
        Assert.True(m_Scope.Logs.Contains("http 请求错误:", LogType.Error));
    }

    [Fact]
    public void ACallbackThatFailsStillReleasesItsRecord()
    {
        // The exception is thrown inside the module's own update. It must be logged, and the
        // record must still be removed, or RunUntilSettled would never see zero pending requests.
        m_Http.Get(m_Server.PortalUrl + "/notice/updateNotice?lang=zh&version=1", "", _ => throw new InvalidOperationException("callback"), null);
        RunUntilSettled();
        Assert.Equal(0, m_Http.PendingCount);
        Assert.Contains(m_Scope.Logs.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void AByteRequestThatOutlivesItsTimeOutIsAbortedAndReportedOnce()
    {
        m_Server.Portal.Faults.Set(PortalFault.Stall, true);
        byte[]? bytes = null;
        m_Http.GetByte(m_Server.PortalUrl + "/res/bundle/" + PortalFixture.LARGE_BUNDLE, 5f, "", b => bytes = b, () => m_Errors++);
        // At 0.5 s for each update the 5 s limit is reached after about ten updates, while the
        // server sends nothing more.
        RunUntilSettled(dt: 0.5f);
        Assert.Null(bytes);
        Assert.Equal(1, m_Errors);
        Assert.Single(m_Scope.Logs.Messages(LogType.Error), m => m == "请求超时");
    }

    [Fact]
    public void BytesArriveWhole()
    {
        byte[]? bytes = null;
        m_Http.GetByte(m_Server.PortalUrl + "/res/bundle/" + PortalFixture.LARGE_BUNDLE, 60f, "", b => bytes = b, () => m_Errors++);
        RunUntilSettled();
        Assert.Equal(m_Server.Bundles[PortalFixture.LARGE_BUNDLE], bytes);
    }

    /// <summary>
    /// A null header stands for a request without any Authorization line, as expected for an empty
    /// session.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("token-1", "Bearer token-1")]
    public async Task ASessionBecomesABearerHeader(string session, string? header)
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint for the
        // address.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Left running unawaited, since it can only finish once the request below has been sent.
        var request = AnswerOnce(listener);
        m_Http.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x", session, m_Answers.Add, () => m_Errors++);
        RunUntilSettled();
        string text = await request;
        Assert.Equal(new[] { "ok" }, m_Answers);
        var authorization = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Authorization:", StringComparison.OrdinalIgnoreCase));
        // Without the header the whole null-conditional chain gives null, which matches the
        // expected null.
        Assert.Equal(header, authorization?["Authorization:".Length..].Trim());
    }

    [Fact]
    public async Task AJsonPostCarriesItsBodyAndContentType()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var request = AnswerOnce(listener);
        // The é takes two bytes in UTF-8, so the body has 9 characters but 10 bytes. A length
        // counted in characters would cut off the closing brace.
        m_Http.PostJson($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/post", "t", "{\"a\":\"é\"}", m_Answers.Add, () => m_Errors++);
        RunUntilSettled();
        string text = await request;
        Assert.StartsWith("POST /post ", text);
        Assert.Contains("Content-Type: application/json; charset=utf-8", text, StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith("{\"a\":\"é\"}", text);
    }

    /// <summary>Reads one request (headers and a body of its Content-Length) and answers "ok".</summary>
    private static async Task<string> AnswerOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            // A request may arrive in several pieces; zero bytes means that the client has closed
            // its side.
            int read = await stream.ReadAsync(buffer);
            if (read == 0)
                break;
            received.AddRange(buffer.AsSpan(0, read).ToArray());
            // Decodes everything received so far again, so a character split between two reads
            // comes out whole once its last byte is there.
            string soFar = Encoding.UTF8.GetString(received.ToArray());
            int end = soFar.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0)
                continue;
            var lengthLine = soFar[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // Takes the headers and their blank line off in bytes, because Content-Length counts
            // bytes. Without that header the length is 0 and the loop ends with the headers.
            if (received.Count - Encoding.UTF8.GetByteCount(soFar[..(end + 4)]) >= length)
                break;
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        return Encoding.UTF8.GetString(received.ToArray());
    }
}
