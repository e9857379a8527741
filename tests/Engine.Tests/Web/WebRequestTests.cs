/*
 * Exercises WebRequest against a live local server, with the engine stepped by the test itself.
 * xUnit creates the class anew for each test, so each gets its own engine and server. A typical
 * test builds requests, sends them, calls RunUntilDone to step the engine until they finish, then
 * compares result, error, status and body. The nested handlers at the end record what the request
 * calls on them, so tests can check order, thread and outcome.
 */
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests.Web;

[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly EngineScope m_Engine = new();
    private TestWebServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await TestWebServer.StartAsync();

    public async Task DisposeAsync()
    {
        m_Engine.Dispose();
        await m_Server.DisposeAsync();
    }

    /// <summary>
    /// Steps the engine until the request reports done. On reaching the limit the assertion fails
    /// with the request's own text, so a hang shows up as a named failure.
    /// </summary>
    private void RunUntilDone(WebRequest request) =>
        Assert.True(m_Engine.Host.RunUntil(() => request.IsDone, 3000), $"{request} did not finish");

    [Fact]
    public void Get_delivers_text_and_bytes_and_is_never_done_within_the_sending_call()
    {
        using var text = WebRequest.Get(m_Server.Http + "/text");
        using var bytes = WebRequest.Get(m_Server.Http + "/bytes/200000");

        text.SendWebRequest();
        var operation = bytes.SendWebRequest();
        // The engine has not been stepped since the send, so however fast the loopback answer is,
        // nothing may show as finished yet.
        Assert.False(text.IsDone);
        Assert.False(operation.IsDone);
        Assert.Equal(0L, text.ResponseCode);
        RunUntilDone(text);
        RunUntilDone(bytes);

        Assert.Equal((WebRequestResult.Success, null, 200L, "héllo"), (text.Result, text.Error, text.ResponseCode, text.DownloadHandler!.Text));
        Assert.Equal(TestWebServer.Pattern(200000), bytes.DownloadHandler!.Data);
        // Progress is received over announced length, here 200000 / 200000 = 1.
        Assert.Equal((200000UL, 1f), (bytes.DownloadedBytes, bytes.DownloadProgress));
        Assert.True(operation.IsDone);
        // The lower-case name checks that header lookup ignores case.
        Assert.StartsWith("text/plain", text.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Post_sends_bytes_with_their_content_type_and_forms_with_fields_and_files()
    {
        using var post = WebRequest.Post(m_Server.Http + "/echo", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json;charset=utf-8");
        var form = new WebForm();
        form.AddField("name", "河");
        form.AddField("level", 3);
        form.AddBinaryData("shot", new byte[] { 1, 2, 3 }, "shot.png", "image/png");
        using var multipart = WebRequest.Post(m_Server.Http + "/form", form);
        var plain = new WebForm();
        // The ampersand separates fields in a URL-encoded body. Sent unescaped, the server would
        // read the name as "a" and answer "a|||".
        plain.AddField("name", "a&b");
        using var encoded = WebRequest.Post(m_Server.Http + "/form", plain);

        post.SendWebRequest();
        multipart.SendWebRequest();
        encoded.SendWebRequest();
        RunUntilDone(post);
        RunUntilDone(multipart);
        RunUntilDone(encoded);

        Assert.Equal("{\"a\":1}", post.DownloadHandler!.Text);
        // The expected value has a space after the semicolon that the string passed to Post lacks,
        // so the header is compared in its normalised form.
        Assert.Equal("application/json; charset=utf-8", post.GetResponseHeader("Content-Type"));
        Assert.Equal("河|3|shot.png|3", multipart.DownloadHandler!.Text);
        Assert.Equal("a&b|||", encoded.DownloadHandler!.Text);
    }

    [Fact]
    public void Request_headers_are_sent_and_line_breaks_in_them_are_refused()
    {
        using var request = WebRequest.Get(m_Server.Http + "/headers");
        request.SetRequestHeader("X-Test", "one");
        request.SetRequestHeader("Authorization", "Bearer token");
        // The line break would turn one header into two. The request must still go out with its
        // other headers, and the refusal appears as a logged error naming this header.
        request.SetRequestHeader("X-Evil", "a\r\nX-Injected: yes");

        request.SendWebRequest();
        RunUntilDone(request);

        Assert.Equal("one|Bearer token", request.DownloadHandler!.Text);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Error && e.Message.Contains("'X-Evil'"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_status_of_400_or_more_is_an_error_and_the_body_stays_readable(int status)
    {
        using var request = WebRequest.Get($"{m_Server.Http}/status/{status}");

        request.SendWebRequest();
        RunUntilDone(request);

        Assert.Equal((WebRequestResult.ProtocolError, (long)status), (request.Result, request.ResponseCode));
        // The error starts like an HTTP status line, for example "HTTP/1.1 404 ". The reason
        // phrase after the last space is left open.
        Assert.StartsWith($"HTTP/1.1 {status} ", request.Error);
        Assert.Equal("nope", request.DownloadHandler!.Text);
    }

    [Fact]
    public void Script_handler_hooks_run_in_order_on_the_main_thread_with_no_empty_chunks()
    {
        // One handler per kind of answer: announced length, no length, empty body and error
        // status.
        var known = new RecordingHandler();
        var unknown = new RecordingHandler();
        var empty = new RecordingHandler();
        var error = new RecordingHandler();
        using var a = new WebRequest(m_Server.Http + "/bytes/150000") { DownloadHandler = known };
        using var b = new WebRequest(m_Server.Http + "/chunked") { DownloadHandler = unknown };
        using var c = new WebRequest(m_Server.Http + "/empty") { DownloadHandler = empty };
        using var d = new WebRequest(m_Server.Http + "/status/404") { DownloadHandler = error };
        foreach (var (request, handler) in new[] { (a, known), (b, unknown), (c, empty), (d, error) })
        {
            // Owner must be set before sending, because CompleteContent reads it to tell whether
            // the request was already done.
            handler.Owner = request;
            request.SendWebRequest();
        }
        foreach (var request in new[] { a, b, c, d })
            RunUntilDone(request);

        Assert.Equal("length 150000 (200)", known.Events[0]);
        Assert.Equal("complete", known.Events[^1]);
        Assert.Equal(150000, known.Received.Length);
        Assert.Equal(TestWebServer.Pattern(150000), known.Received.ToArray());
        // The chunked answer carries no Content-Length, so the length hook must stay silent while
        // all 5 x 1000 bytes still arrive.
        Assert.DoesNotContain(unknown.Events, e => e.StartsWith("length"));
        Assert.Equal(5000, unknown.Received.Length);
        // An empty body still announces its length and completes, but delivers no data call.
        Assert.Equal(new[] { "length 0 (200)", "complete" }, empty.Events);
        // An error status calls none of the hooks, so this handler is left out of the shared
        // checks below: its CompletedBeforeDone stays false.
        Assert.Empty(error.Events);
        Assert.All(new[] { known, unknown, empty }, h =>
        {
            Assert.True(h.AllOnMainThread);
            Assert.DoesNotContain("data 0", h.Events);
            Assert.True(h.CompletedBeforeDone);
        });
    }

    [Fact]
    public void A_handler_refusing_data_aborts_the_request_with_an_error()
    {
        // With a limit of 1 the first chunk is accepted (1 <= 1) and the second refused (2 <= 1 is
        // false). That gives the two data events counted below, provided the body is large enough
        // to arrive in several chunks.
        var handler = new RecordingHandler { RefuseAfter = 1 };
        using var request = new WebRequest(m_Server.Http + "/bytes/500000") { DownloadHandler = handler };

        request.SendWebRequest();
        RunUntilDone(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The download handler refused the data", request.Error);
        Assert.DoesNotContain("complete", handler.Events);
        Assert.Equal(2, handler.Events.Count(e => e.StartsWith("data")));
    }

    [Fact]
    public void A_refused_connection_is_an_error_with_response_code_zero()
    {
        // Binding to port 0 finds a free port; stopping the listener leaves nobody answering
        // there, so the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");
        using var bad = WebRequest.Get("ftp://example.invalid/file");

        request.SendWebRequest();
        bad.SendWebRequest();
        // A URL that can fail without any network still must not be done inside the sending call.
        Assert.False(bad.IsDone);
        RunUntilDone(request);
        RunUntilDone(bad);

        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.Result, request.ResponseCode));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.StartsWith("Unsupported URL", bad.Error);
    }

    [Fact]
    public async Task A_stalled_answer_fails_after_the_idle_time_out_and_abort_ends_at_once()
    {
        using var stalled = new WebRequest(m_Server.Http + "/stall") { DownloadHandler = new DownloadHandlerBuffer(), IdleTimeout = 1 };
        using var aborted = new WebRequest(m_Server.Http + "/stall") { DownloadHandler = new DownloadHandlerBuffer() };
        stalled.SendWebRequest();
        aborted.SendWebRequest();
        // Waiting for the first bytes makes the abort hit a running download rather than one still
        // connecting.
        Assert.True(m_Engine.Host.RunUntil(() => aborted.DownloadedBytes > 0, 3000));

        aborted.Abort();
        // No engine step lies between Abort and this check, so abort has to finish the request
        // within the call.
        Assert.True(aborted.IsDone);
        Assert.Equal("Request aborted", aborted.Error);
        RunUntilDone(stalled);

        Assert.Equal(WebRequestResult.ConnectionError, stalled.Result);
        Assert.StartsWith("Request timeout", stalled.Error);
        // The headers had arrived before the stall, so the status stays 200 although the result is
        // a connection error.
        Assert.Equal(200L, stalled.ResponseCode);
        // 10 of the promised 100 bytes give 0.1, compared to three decimals.
        Assert.Equal(0.1f, stalled.DownloadHandler!.Progress, 3);
        // Shows that ending a request really closes its connection: the server's wait is cancelled
        // only when a client goes away. Either of the two requests can trigger it.
        await m_Server.StallEnded.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Answers_are_not_decompressed()
    {
        using var request = WebRequest.Get(m_Server.Http + "/gzip");

        request.SendWebRequest();
        RunUntilDone(request);

        // A gzip stream starts with these two bytes, so finding them shows that the body was
        // passed on still packed.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, request.DownloadHandler!.Data!.Take(2));
        Assert.Equal("gzip", request.GetResponseHeader("Content-Encoding"));
    }

    [Fact]
    public void Certificates_are_checked_the_platform_way_unless_a_handler_decides()
    {
        using var platform = WebRequest.Get(m_Server.Https + "/text");
        var pinning = new PinningHandler(m_Server.Certificate.RawData);
        using var pinned = new WebRequest(m_Server.Https + "/text") { DownloadHandler = new DownloadHandlerBuffer(), CertificateHandler = pinning };
        // A handler that does not override the check must end in refusal, just like having no
        // handler.
        using var defaulted = new WebRequest(m_Server.Https + "/text") { DownloadHandler = new DownloadHandlerBuffer(), CertificateHandler = new CertificateHandler() };

        platform.SendWebRequest();
        pinned.SendWebRequest();
        defaulted.SendWebRequest();
        RunUntilDone(platform);
        RunUntilDone(pinned);
        RunUntilDone(defaulted);

        Assert.Equal(WebRequestResult.ConnectionError, platform.Result);
        Assert.Equal(WebRequestResult.ConnectionError, defaulted.Result);
        Assert.Equal("héllo", pinned.DownloadHandler!.Text);
        // The platform had rejected the self-signed certificate, yet the handler was still asked
        // and its answer won.
        Assert.True(pinning.SawPlatformRefusal);
        Assert.Equal("localhost", pinning.Host);
    }

    /// <summary>
    /// Accepts a server only if its certificate equals the expected one byte for byte. The
    /// platform's verdict is recorded but does not influence the answer.
    /// </summary>
    private sealed class PinningHandler : CertificateHandler
    {
        private readonly byte[] m_Expected;

        public PinningHandler(byte[] expected) => m_Expected = expected;

        public bool SawPlatformRefusal { get; private set; }

        public string Host { get; private set; } = string.Empty;

        public override bool ValidateCertificate(CertificateCheck check)
        {
            SawPlatformRefusal = !check.PlatformAccepts;
            Host = check.Host;
            return check.Certificate.AsSpan().SequenceEqual(m_Expected);
        }
    }

    /// <summary>
    /// Logs each hook call as a short text in arrival order and keeps the received bytes. Tests
    /// assert on Events, so the prefixes "length", "data" and "complete" are part of its contract.
    /// </summary>
    private sealed class RecordingHandler : DownloadHandlerScript
    {
        public List<string> Events { get; } = new();
        public MemoryStream Received { get; } = new();
        public bool AllOnMainThread { get; private set; } = true;
        public bool CompletedBeforeDone { get; private set; }
        /// <summary>
        /// How many data chunks are accepted before one is refused; by default practically
        /// unlimited.
        /// </summary>
        public int RefuseAfter { get; init; } = int.MaxValue;
        public WebRequest? Owner { get; set; }

        protected override void ReceiveContentLengthHeader(ulong contentLength) => Note($"length {contentLength} ({ResponseCode})");

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Note("data " + dataLength);
            // Only the first dataLength bytes count as received, whatever the size of the array.
            Received.Write(data, 0, dataLength);
            // Note has already logged this chunk, so the count includes it.
            return Events.Count(e => e.StartsWith("data")) <= RefuseAfter;
        }

        protected override void CompleteContent()
        {
            Note("complete");
            // True only when an owner is set and not yet done; a missing owner gives false.
            CompletedBeforeDone = Owner is { IsDone: false };
        }

        private void Note(string what)
        {
            // Once a call comes from another thread the flag stays false, whatever follows.
            AllOnMainThread &= MainThread.IsCurrent;
            Events.Add(what);
        }
    }
}
