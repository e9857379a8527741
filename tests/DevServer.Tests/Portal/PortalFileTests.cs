/*
 * Drives the portal's file routes over real HTTP and checks status, headers and bytes against the
 * arrays the fixture wrote to its store. Most requests go through GetAsync, which buffers the
 * whole answer; the stall test reads the stream itself, and the name test sends raw request lines.
 * The fixture's server is shared by the tests of this class, so a fault set by one test would
 * reach the next unless Dispose cleared it. A fault test therefore sets its fault first and then
 * asks for the file.
 */
using System.Net;
using System.Net.Http.Headers;

namespace DevServer.Tests.Portal;

public sealed class PortalFileTests : IClassFixture<PortalFixture>, IDisposable
{
    private static readonly byte[] s_Main = PortalFixture.Bundles["ui_main"];
    private readonly PortalFixture m_Server;

    public PortalFileTests(PortalFixture server) => m_Server = server;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but keeps one fixture, so this runs
    /// after every test and stops a fault from leaking into the next.
    /// </summary>
    public void Dispose() => m_Server.Portal.Faults.ResetAll();

    /// <summary>
    /// SendAsync returns only once the body is buffered, so a connection broken mid-body throws
    /// here and not at the later read. A null offset sends no Range header; 0 still sends
    /// "bytes=0-", which the empty file test relies on.
    /// </summary>
    private async Task<(HttpStatusCode Status, byte[] Body, HttpResponseMessage Response)> GetAsync(string path, long? from = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, m_Server.Url(path));
        if (from != null)
            request.Headers.Range = new RangeHeaderValue(from, null);
        var response = await m_Server.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response);
    }

    [Fact]
    public async Task AWholeFileHasItsLengthAndContentCodeAndIsNeverChunked()
    {
        var (status, body, response) = await GetAsync("/res/bundle/ui_main");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(s_Main, body);
        Assert.Equal(s_Main.Length, response.Content.Headers.ContentLength);
        // The chunked flag is a nullable bool, so this passes for both null (no such header) and
        // false.
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        Assert.Equal($"\"{UpdateStoreWriter.ContentCode(s_Main)}\"", response.Headers.ETag?.Tag);
        Assert.Equal(PortalFixture.Scripts["main"], (await GetAsync("/res/lua64/main")).Body);
        Assert.Equal(PortalFixture.Scripts["main"], (await GetAsync("/res/lua32/main")).Body);
    }

    [Fact]
    public async Task ARangeFromAnOffsetAnswersTheRestWith206()
    {
        var (status, body, response) = await GetAsync("/res/bundle/ui_main", 300);
        Assert.Equal(HttpStatusCode.PartialContent, status);
        Assert.Equal(s_Main[300..], body);
        Assert.Equal(s_Main.Length - 300, response.Content.Headers.ContentLength);
        // The last position is inclusive: 5000 bytes from offset 300 give "bytes 300-4999/5000"
        // and a length of 4700.
        Assert.Equal($"bytes 300-{s_Main.Length - 1}/{s_Main.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Contains(m_Server.Portal.Requests, r => r.Target == "/res/bundle/ui_main" && r.Range == "bytes=300-");
    }

    [Fact]
    public async Task ARangeAtTheEndIsNotSatisfiableAndAnEmptyFileIsAnEmpty200()
    {
        // The last valid offset is 4999, so 5000 already lies past the end and gets 416 with the
        // full size after the star.
        var (status, _, response) = await GetAsync("/res/bundle/ui_main", s_Main.Length);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, status);
        Assert.Equal($"bytes */{s_Main.Length}", response.Content.Headers.ContentRange?.ToString());
        // An offset of 0 is also the end of an empty file, yet here the answer must be 200 with
        // length 0, not 416.
        var empty = await GetAsync("/res/bundle/empty.ab", 0);
        Assert.Equal(HttpStatusCode.OK, empty.Status);
        Assert.Equal(0, empty.Response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// Malformed names and unserved folders answer 400, while a well-formed name with no file
    /// answers 404. The targets go through RawStatusAsync because a Uri would collapse the ".."
    /// segment before it was sent. The escapes %2F and %5C are a slash and a backslash.
    /// </summary>
    [Theory]
    [InlineData("/res/bundle/..%2Fmanifest.json", 400)]
    [InlineData("/res/bundle/a%5Cb", 400)]
    [InlineData("/res/bundle/..", 400)]
    [InlineData("/res/manifest.json", 400)]
    [InlineData("/res/other/ui_main", 400)]
    [InlineData("/res/bundle/absent", 404)]
    [InlineData("/res/bundle/ui_main", 200)]
    public async Task OnlyPlainNamesInTheServedFoldersAreServed(string target, int status) =>
        Assert.Equal(status, await m_Server.RawStatusAsync(target));

    [Fact]
    public async Task RangeIgnoredAnswersTheWholeFileWith200()
    {
        m_Server.Portal.Faults.Set(PortalFault.RangeIgnored, true, "/res/bundle/ui_main");
        var (status, body, _) = await GetAsync("/res/bundle/ui_main", 300);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(s_Main, body);
    }

    [Fact]
    public async Task ContentChangedKeepsTheLengthButNotTheBytesOrTheCode()
    {
        m_Server.Portal.Faults.Set(PortalFault.ContentChanged, true, "/res/bundle/*");
        var (_, body, response) = await GetAsync("/res/bundle/ui_main");
        Assert.Equal(s_Main.Length, body.Length);
        Assert.NotEqual(s_Main, body);
        // The code is computed from the altered body, so the tag agrees with the bytes received
        // though both differ from the stored file.
        Assert.Equal($"\"{UpdateStoreWriter.ContentCode(body)}\"", response.Headers.ETag?.Tag);
        // The fault's pattern covers the bundle folder only, so scripts must still arrive
        // unaltered.
        Assert.Equal(PortalFixture.Scripts["main"], (await GetAsync("/res/lua64/main")).Body);
    }

    [Fact]
    public async Task AShortBodyIsWellFramedAndHalfAsLong()
    {
        m_Server.Portal.Faults.Set(PortalFault.ShortBody, true, "/res/bundle/ui_main");
        var (status, body, response) = await GetAsync("/res/bundle/ui_main", 1000);
        Assert.Equal(HttpStatusCode.PartialContent, status);
        // From offset 1000 there are 4000 bytes left, and half of that is 2000, hence 1000..3000.
        // The Content-Range names that shorter span too, so the client sees a complete answer and
        // no framing error.
        Assert.Equal(s_Main[1000..3000], body);
        Assert.Equal($"bytes 1000-2999/{s_Main.Length}", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task AResetEndsTheConnectionMidBody()
    {
        m_Server.Portal.Faults.Set(PortalFault.Reset, true, "/res/bundle/ui_main");
        await Assert.ThrowsAnyAsync<Exception>(() => GetAsync("/res/bundle/ui_main"));
    }

    [Fact]
    public async Task AStallSendsTheHeadersAndAPieceThenNothing()
    {
        m_Server.Portal.Faults.Set(PortalFault.Stall, true, "/res/bundle/ui_main");
        // Returning at the headers is essential: a buffered request would wait for the missing
        // rest of the body until the client's 20 second timeout.
        using var response = await m_Server.Http.GetAsync(m_Server.Url("/res/bundle/ui_main"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(s_Main.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[s_Main.Length];
        int read = await body.ReadAtLeastAsync(buffer, 1024);
        Assert.Equal(s_Main[..read], buffer[..read]);
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // One more byte must fail to come within 300 ms. With throwOnEndOfStream a closed stream
        // would raise EndOfStreamException instead, so only a connection that is open but silent
        // passes.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadAtLeastAsync(buffer.AsMemory(read), 1, throwOnEndOfStream: true, wait.Token));
    }

    [Fact]
    public async Task ATrickleStillDeliversTheWholeFile()
    {
        m_Server.Portal.Faults.Set(PortalFault.Trickle, true, "/res/bundle/ui_main");
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(s_Main, (await GetAsync("/res/bundle/ui_main")).Body);
        // At the fixture's 20,000 bytes per second, 5000 bytes take about 250 ms; the 100 ms floor
        // leaves room for a first piece sent at once.
        Assert.True(started.ElapsedMilliseconds >= 100, "the body came at once");
    }
}
