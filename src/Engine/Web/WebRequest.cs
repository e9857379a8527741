using System.Net.Http.Headers;
using System.Threading.Channels;

namespace Engine;

/// <summary>
/// An HTTP request, sent on a worker and polled from the main thread: what arrives is handed to the
/// download handler at the start of a frame, in order (or at once on the worker, for a handler that
/// <see cref="DownloadHandler.ReceivesOnWorker"/>), and <see cref="IsDone"/> turns true there,
/// never within the call that sends. A transport failure, a time-out, an abort, a refused
/// certificate or a status of 400 or more sets <see cref="Error"/>; <see cref="ResponseCode"/> stays 0
/// when no answer arrived. The answer is never decompressed on the way.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";

    private const int ChunkBytes = 64 * 1024;
    private const int QueuedChunks = 32;

    private readonly List<(string Name, string Value)> m_Headers = new();
    private readonly CancellationTokenSource m_Cancel = new();
    private Channel<Arrival>? m_Arrivals;
    private Dictionary<string, string>? m_ResponseHeaders;
    private HttpContent? m_Content;
    private bool m_Sent;
    private bool m_Disposed;
    private bool m_HandlerTakesBody = true;
    private bool m_HandlerOnWorker;
    private string? m_FailureAtSend;
    private string m_Reason = string.Empty;

    public WebRequest(string url, string method = MethodGet)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? MethodGet : method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url) { DownloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A POST of raw bytes with that content type.</summary>
    public static WebRequest Post(string url, byte[]? body, string contentType)
    {
        var request = new WebRequest(url, MethodPost) { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetBody(body ?? Array.Empty<byte>(), contentType);
        return request;
    }

    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, MethodPost) { DownloadHandler = new DownloadHandlerBuffer() };
        request.m_Content = form.ToContent();
        return request;
    }

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler? DownloadHandler { get; set; }

    public CertificateHandler? CertificateHandler { get; set; }

    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    /// <summary>Kept for callers that set it; bodies are streamed either way.</summary>
    public bool ChunkedTransfer { get; set; }

    /// <summary>Seconds the whole request may take; 0 for no limit beyond <see cref="IdleTimeout"/>.</summary>
    public int Timeout { get; set; }

    /// <summary>Seconds without a byte arriving (or without a connection) after which the request fails.</summary>
    public int IdleTimeout { get; set; } = 30;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 until (and unless) an answer arrives.</summary>
    public long ResponseCode { get; private set; }

    public ulong DownloadedBytes { get; private set; }

    /// <summary>0 to 1 while the length is known, else 0 until done; 1 when done.</summary>
    public float DownloadProgress => IsDone ? 1f : DownloadHandler?.Progress ?? 0f;

    public float UploadProgress => m_Sent && (ResponseCode != 0 || IsDone) ? 1f : 0f;

    /// <summary>Adds a request header; a value with a line break is refused (logged) so it cannot add headers of its own.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name) || value == null || name.IndexOfAny(s_LineBreaks) >= 0 || value.IndexOfAny(s_LineBreaks) >= 0)
        {
            Log.Error($"The request header '{name}' of {Url} is refused: names and values may not be empty or hold line breaks.");
            return;
        }
        m_Headers.Add((name, value));
    }

    public string? GetResponseHeader(string name) =>
        m_ResponseHeaders != null && m_ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        m_ResponseHeaders ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request. It is done on a later frame; sending twice, or after disposing, is refused (logged).</summary>
    public WebRequestOperation SendWebRequest()
    {
        var operation = new WebRequestOperation(this);
        if (m_Sent || m_Disposed)
        {
            Log.Error($"The request to {Url} was already sent or disposed; make a new one.");
            return operation.Started();
        }
        m_Sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            m_FailureAtSend = "Unsupported URL: " + Url;
            return operation.Started();
        }
        m_HandlerOnWorker = DownloadHandler?.ReceivesOnWorker == true;
        m_Arrivals = Channel.CreateBounded<Arrival>(new BoundedChannelOptions(QueuedChunks) { SingleReader = true, SingleWriter = true });
        var client = uri.Scheme == Uri.UriSchemeHttps && CertificateHandler != null ? WebTransport.ForCertificates(CertificateHandler) : null;
        _ = Task.Run(() => Transfer(uri, client, m_Arrivals.Writer, m_Cancel.Token));
        return operation.Started();
    }

    /// <summary>Stops the request at once: it is done, with the error "Request aborted"; nothing more reaches the handler.</summary>
    public void Abort()
    {
        if (IsDone)
            return;
        m_Cancel.Cancel();
        Fail(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        if (m_Sent && !IsDone)
            Abort();
        m_Cancel.Cancel();
        m_Content?.Dispose();
        if (DisposeDownloadHandlerOnDispose)
            DownloadHandler?.Dispose();
        if (DisposeCertificateHandlerOnDispose)
            CertificateHandler?.Dispose();
    }

    public override string ToString() => $"{Method} {Url}";

    private static readonly char[] s_LineBreaks = { '\r', '\n' };

    private void SetBody(byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        if (!string.IsNullOrEmpty(contentType))
        {
            if (MediaTypeHeaderValue.TryParse(contentType, out var type))
                content.Headers.ContentType = type;
            else
                content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        m_Content = content;
    }

    /// <summary>Hands what has arrived to the handler; true once the request is done. Main thread, once a frame.</summary>
    internal bool Pump()
    {
        if (IsDone)
            return true;
        if (m_FailureAtSend != null)
            Fail(WebRequestResult.ConnectionError, m_FailureAtSend);
        if (m_Arrivals == null)
            return IsDone || !m_Sent;
        while (!IsDone && m_Arrivals.Reader.TryRead(out var arrival))
            Deliver(arrival);
        return IsDone;
    }

    private void Deliver(Arrival arrival)
    {
        switch (arrival)
        {
            case Arrival.Answer answer:
                if (!m_HandlerOnWorker)
                    TakeAnswer(answer);
                break;
            case Arrival.Chunk chunk:
                if (!TakeChunk(chunk.Data))
                    Refuse();
                break;
            case Arrival.Refused:
                Refuse();
                break;
            case Arrival.End:
                if (m_HandlerTakesBody && !m_HandlerOnWorker)
                    Guard(() => DownloadHandler?.DeliverComplete());
                if (ResponseCode >= 400)
                    Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {m_Reason}".TrimEnd());
                else
                    Finish(WebRequestResult.Success, null);
                break;
            case Arrival.Failure failure:
                Fail(WebRequestResult.ConnectionError, failure.Message);
                break;
        }
    }

    /// <summary>The status and headers, and the content length for the handler (main thread, or the worker for a handler that receives there).</summary>
    private void TakeAnswer(Arrival.Answer answer)
    {
        ResponseCode = answer.Status;
        m_Reason = answer.Reason;
        m_ResponseHeaders = answer.Headers;
        m_HandlerTakesBody = answer.Status < 400 || DownloadHandler?.AcceptsErrorBody == true;
        DownloadHandler?.NoteResponseCode(answer.Status);
        if (answer.Length is ulong length && m_HandlerTakesBody)
            Guard(() => DownloadHandler?.DeliverContentLength(length));
    }

    /// <summary>Counts a chunk and hands it to the handler; false when the handler refused it.</summary>
    private bool TakeChunk(byte[] data)
    {
        DownloadedBytes += (ulong)data.Length;
        return !m_HandlerTakesBody || DownloadHandler == null || Guard(() => DownloadHandler.DeliverData(data));
    }

    private void Refuse()
    {
        m_Cancel.Cancel();
        Fail(WebRequestResult.DataProcessingError, "The download handler refused the data");
    }

    private bool Guard(Func<bool> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private void Guard(Action call) => Guard(() =>
    {
        call();
        return true;
    });

    private void Fail(WebRequestResult result, string message) => Finish(result, message);

    private void Finish(WebRequestResult result, string? error)
    {
        if (IsDone)
            return;
        Result = result;
        Error = error;
        IsDone = true;
    }

    private async Task Transfer(Uri uri, HttpClient? own, ChannelWriter<Arrival> writer, CancellationToken cancel)
    {
        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (Timeout > 0)
            total.CancelAfter(TimeSpan.FromSeconds(Timeout));
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(total.Token);
        var idleSpan = TimeSpan.FromSeconds(Math.Max(1, IdleTimeout));
        try
        {
            using var message = BuildMessage(uri);
            idle.CancelAfter(idleSpan);
            using var response = await (own ?? WebTransport.Shared).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            var answer = new Arrival.Answer((long)response.StatusCode, response.ReasonPhrase ?? string.Empty, HeadersOf(response),
                response.Content.Headers.ContentLength is long n ? (ulong)n : null);
            if (m_HandlerOnWorker)
                TakeAnswer(answer);
            await writer.WriteAsync(answer, cancel).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            var buffer = new byte[ChunkBytes];
            while (true)
            {
                idle.CancelAfter(idleSpan);
                int read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                byte[] data = buffer.AsSpan(0, read).ToArray();
                if (!m_HandlerOnWorker)
                {
                    await writer.WriteAsync(new Arrival.Chunk(data), cancel).ConfigureAwait(false);
                }
                else if (cancel.IsCancellationRequested || !TakeChunk(data))
                {
                    await writer.WriteAsync(new Arrival.Refused(), cancel).ConfigureAwait(false);
                    return;
                }
            }
            if (m_HandlerOnWorker && m_HandlerTakesBody && !cancel.IsCancellationRequested)
                Guard(() => DownloadHandler?.DeliverComplete());
            await writer.WriteAsync(new Arrival.End(), cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Aborted: the main thread has already finished the request.
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            await Report(writer, "Request timeout", cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            await Report(writer, "Request timeout: nothing arrived for " + idleSpan.TotalSeconds + " s", cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await Report(writer, Describe(e), cancel).ConfigureAwait(false);
        }
        finally
        {
            writer.TryComplete();
            own?.Dispose();
        }
    }

    /// <summary>Queues the failure behind what is already queued; an aborted request needs none.</summary>
    private static async Task Report(ChannelWriter<Arrival> writer, string message, CancellationToken cancel)
    {
        try
        {
            await writer.WriteAsync(new Arrival.Failure(message), cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = m_Content };
        foreach (var (name, value) in m_Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null)
            inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    /// <summary>What the worker passes to the main thread.</summary>
    private abstract record Arrival
    {
        public sealed record Answer(long Status, string Reason, Dictionary<string, string> Headers, ulong? Length) : Arrival;
        public sealed record Chunk(byte[] Data) : Arrival;
        public sealed record End : Arrival;
        public sealed record Refused : Arrival;
        public sealed record Failure(string Message) : Arrival;
    }
}
