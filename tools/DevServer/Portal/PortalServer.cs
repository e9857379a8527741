/*
 * Answers HTTP requests for a game client's update flow and can spoil those answers on demand.
 * HandleAsync logs the request, links its cancellation to server shutdown and passes it to Route,
 * which applies the status faults and picks an endpoint. Environment and notice answers are built
 * in memory and go through Send; store files go through File, which settles range, ETag and
 * length. Both end in Deliver, where the reset, stall and trickle faults act on the body. Settings
 * that can change while requests run (store, minimum version, update URL, server list) are swapped
 * as whole references through Volatile, so request threads need no lock.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DevServer;

/// <summary>
/// The game portal and the update file server on one loopback port:
/// "/env/init?os=2&amp;version=V" and "/env/hotfix?os=2" answer the environment (server status, recommendation,
/// update state, update URL, the manifest of the update store and the game and chat servers' addresses), "/notice/updateNotice" and
/// "/notice/maintainNotice" answer UTF-8 text, and "/res/bundle/{name}", "/res/lua64/{name}", "/res/lua32/{name}"
/// serve the store's files with single byte ranges, a content-code ETag and always a Content-Length.
/// Every request line is logged with its Range header; <see cref="Faults"/> make it misbehave per path.
/// </summary>
public sealed class PortalServer : IDevService
{
    public const string ENV_INIT = "/env/init";
    public const string ENV_HOTFIX = "/env/hotfix";
    public const string UPDATE_NOTICE = "/notice/updateNotice";
    public const string MAINTAIN_NOTICE = "/notice/maintainNotice";
    public const string RES_PREFIX = "/res/";

    public const int STATE_NO_UPDATE = 0;
    public const int STATE_COERCE_UPDATE = 1;
    public const int STATE_HOT_UPDATE = 2;

    /// <summary>
    /// Upper limit on the bytes sent before a stall; a body under twice this size stalls after half
    /// of its bytes instead.
    /// </summary>
    private const int STALL_PIECE = 1024;
    /// <summary>
    /// Serves both as the pause between trickled pieces and as the divisor that sizes each piece,
    /// so changing it keeps the configured rate.
    /// </summary>
    private const int TRICKLE_TICK_MS = 100;
    private const string OCTETS = "application/octet-stream";
    private const string JSON = "application/json; charset=utf-8";
    private const string TEXT = "text/plain; charset=utf-8";

    private readonly PortalOptions m_Options;
    private readonly ILogger m_Logger;
    /// <summary>
    /// Linked into each request's token, so cancelling it ends responses that would otherwise wait
    /// without limit, such as a stalled one.
    /// </summary>
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly ConcurrentQueue<PortalRequest> m_Requests = new();
    private UpdateStore m_Store;
    private string m_MinimumVersion;
    private string m_UpdateUrl = string.Empty;
    private IReadOnlyDictionary<string, ServerAddress> m_Servers = new Dictionary<string, ServerAddress>();

    public PortalServer(PortalOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        m_Options = options ?? new PortalOptions();
        m_Logger = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("DevServer.portal");
        m_MinimumVersion = m_Options.MinimumVersion;
        // Assigned through the property rather than the field so that the trailing "/" is trimmed
        // here too.
        UpdateUrl = m_Options.UpdateUrl;
        // Indexing opens and hashes each servable file, so construction blocks for a time that
        // grows with the store's size.
        m_Store = UpdateStore.Load(m_Options.StorePath, m_Logger);
    }

    public string Name => "portal";

    public int RequestedPort => m_Options.Port;

    public PortalFaults Faults { get; } = new();

    /// <summary>The update store being served.</summary>
    public UpdateStore Store => Volatile.Read(ref m_Store);

    /// <summary>Clients below this version get "updateState" 1; empty for none.</summary>
    public string MinimumVersion
    {
        get => Volatile.Read(ref m_MinimumVersion);
        set => Volatile.Write(ref m_MinimumVersion, value ?? string.Empty);
    }

    /// <summary>The "updateUrl" answered (trailing "/" dropped); empty for this server's own "/res".</summary>
    public string UpdateUrl
    {
        get => Volatile.Read(ref m_UpdateUrl);
        set => Volatile.Write(ref m_UpdateUrl, (value ?? string.Empty).TrimEnd('/'));
    }

    /// <summary>
    /// The socket servers the game's scripts connect to, by name ("game", "chat"): every environment answer
    /// lists them as "servers": {"game": {"host": "ws://127.0.0.1", "port": N}, ...}. The host fills it once the
    /// ports are bound; none are listed by a portal that runs alone.
    /// </summary>
    public IReadOnlyDictionary<string, ServerAddress> Servers
    {
        get => Volatile.Read(ref m_Servers);
        // The dictionary is kept by reference, not copied, and requests enumerate it; to change
        // the list, assign a new dictionary instead of editing the one handed over.
        set => Volatile.Write(ref m_Servers, value ?? new Dictionary<string, ServerAddress>());
    }

    /// <summary>The request lines received so far, oldest first (at most <see cref="PortalOptions.RequestLogCapacity"/>).</summary>
    public IReadOnlyList<PortalRequest> Requests => m_Requests.ToArray();

    public void ClearRequests() => m_Requests.Clear();

    /// <summary>Serves the store in <paramref name="folder"/> from now on (none: no update).</summary>
    public UpdateStore LoadStore(string? folder)
    {
        // The new snapshot is fully built before it is published, so requests see the old store
        // until then. An unreadable folder yields the empty store, which replaces the previous
        // one.
        var store = UpdateStore.Load(folder, m_Logger);
        Volatile.Write(ref m_Store, store);
        return store;
    }

    /// <summary>The update state for a client of <paramref name="version"/> (none: the hot-fix query, which carries no version).</summary>
    public int UpdateStateFor(string? version, string path)
    {
        string minimum = MinimumVersion;
        // A forced update wins over the store's content, even when the store is empty. With
        // minimum "1.2.0", a client that compares lower gets 1; a null version skips the
        // comparison, so the hot-fix query gets 1 only through the fault.
        if (Faults.IsOn(PortalFault.ForceUpdate, path) || (version != null && minimum.Length > 0 && VersionOrder.Compare(version, minimum) < 0))
            return STATE_COERCE_UPDATE;
        return Store.IsEmpty ? STATE_NO_UPDATE : STATE_HOT_UPDATE;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        // Recorded before routing, so refused methods, unknown paths and requests hit by a fault
        // show up in the log as well.
        Record(new PortalRequest(request.Method, path + request.QueryString.Value, request.Headers.Range.ToString()));
        // Trips when the client disconnects or when StopAsync runs, whichever comes first.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_Stopping.Token);
        try
        {
            // Awaited inside the try so that failures in the middle of a body reach the catch
            // below; returning the task directly would bypass it.
            await Route(context, path, cancel.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // Part of the body may already be out under a fixed Content-Length, so the connection
            // is dropped rather than an error answer written.
            context.Abort();
        }
    }

    public Task StopAsync()
    {
        // Only signals the running requests to end; the returned task does not wait for them.
        m_Stopping.Cancel();
        return Task.CompletedTask;
    }

    private Task Route(HttpContext context, string path, CancellationToken cancel)
    {
        // The method check comes before the fault switches, so a non-GET request gets 405 even on
        // a path with a status fault. When both status faults are on, 404 wins.
        if (!HttpMethods.IsGet(context.Request.Method))
            return Text(context, StatusCodes.Status405MethodNotAllowed, "only GET is served");
        if (Faults.IsOn(PortalFault.Status404, path))
            return Text(context, StatusCodes.Status404NotFound, "not found (fault switch)");
        if (Faults.IsOn(PortalFault.Status500, path))
            return Text(context, StatusCodes.Status500InternalServerError, "server error (fault switch)");
        var query = context.Request.Query;
        // Paths match exactly and case-sensitively. A missing "version" on the init endpoint
        // arrives as an empty string, not null, so it is still compared with the minimum version;
        // only the hot-fix endpoint passes null.
        return path switch
        {
            ENV_INIT => Environment(context, path, query["version"].ToString(), cancel),
            ENV_HOTFIX => Environment(context, path, null, cancel),
            UPDATE_NOTICE => Notice(context, path, m_Options.UpdateNotice, cancel),
            MAINTAIN_NOTICE => Notice(context, path, m_Options.MaintainNotice, cancel),
            _ when path.StartsWith(RES_PREFIX, StringComparison.Ordinal) => File(context, path, cancel),
            _ => Text(context, StatusCodes.Status404NotFound, "no such endpoint"),
        };
    }

    private Task Environment(HttpContext context, string path, string? version, CancellationToken cancel)
    {
        // The bad text is JSON cut off after a property name, so it starts plausibly but fails to
        // parse; it still goes out with status 200 and the JSON content type.
        byte[] body = Faults.IsOn(PortalFault.BadJson, path)
            ? Encoding.UTF8.GetBytes("{\"d\":{\"serverStatus\":0,\"updateState\":")
            : EnvironmentAnswer(context, path, version);
        return Send(context, path, StatusCodes.Status200OK, JSON, body, cancel);
    }

    private byte[] EnvironmentAnswer(HttpContext context, string path, string? version)
    {
        bool maintenance = Faults.IsOn(PortalFault.ServerStatus, path);
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed before stream.ToArray() below;
        // otherwise the end of the answer would be missing.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteStartObject("d");
            json.WriteNumber("serverStatus", maintenance ? 1 : 0);
            json.WriteString("message", maintenance ? m_Options.MaintenanceMessage : string.Empty);
            json.WriteNumber("recommendUpdate", Faults.IsOn(PortalFault.Recommend, path) ? 1 : 0);
            json.WriteNumber("updateState", UpdateStateFor(version, path));
            // The port comes from the connection, not from the options, because a requested port
            // of 0 only becomes a real number once bound.
            json.WriteString("updateUrl", UpdateUrl.Length > 0 ? UpdateUrl : string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{context.Connection.LocalPort}/res"));
            json.WritePropertyName("manifest");
            Store.WriteManifest(json);
            WriteServers(json);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private void WriteServers(Utf8JsonWriter json)
    {
        json.WriteStartObject("servers");
        foreach (var (name, address) in Servers.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            json.WriteStartObject(name);
            json.WriteString("host", address.Host);
            json.WriteNumber("port", address.Port);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private Task Notice(HttpContext context, string path, string format, CancellationToken cancel)
    {
        var query = context.Request.Query;
        // The configured text is a composite format string, so a literal brace in it has to be
        // doubled. Missing query values are filled in as empty text.
        string text = string.Format(CultureInfo.InvariantCulture, format, query["lang"].ToString(), query["version"].ToString());
        return Send(context, path, StatusCodes.Status200OK, TEXT, Encoding.UTF8.GetBytes(text), cancel);
    }

    private async Task File(HttpContext context, string path, CancellationToken cancel)
    {
        // "/res/bundle/ui_main" leaves "bundle/ui_main", split at index 6 into "bundle" and
        // "ui_main". Without a second slash both parts stay empty and are refused with 400; in
        // "bundle/a/b" the name is "a/b", which the plain-name check refuses because of its slash.
        string rest = path[RES_PREFIX.Length..];
        int slash = rest.IndexOf('/');
        string folder = slash < 0 ? string.Empty : rest[..slash];
        string name = slash < 0 ? string.Empty : rest[(slash + 1)..];
        if (!UpdateStore.IsServedFolder(folder) || !UpdateStore.IsPlainName(name))
        {
            await Text(context, StatusCodes.Status400BadRequest, "not a plain file name in a served folder");
            return;
        }
        if (Store.Find(folder, name) is not { } file)
        {
            await Text(context, StatusCodes.Status404NotFound, "no such file");
            return;
        }
        Body body = Faults.IsOn(PortalFault.ContentChanged, path) ? Body.Changed(file) : Body.OnDisk(file);
        var response = context.Response;
        // The code belongs to the body being sent, so with the content-changed fault the ETag is
        // that of the altered bytes and differs from the store file's code.
        response.Headers.ETag = "\"" + body.Code + "\"";
        response.Headers.AcceptRanges = "bytes";
        long offset = 0;
        long count = body.Length;
        int status = StatusCodes.Status200OK;
        // An empty file has no byte a range could select, so it skips parsing and is answered
        // whole with 200, as is a request whose header TryParse does not accept.
        if (body.Length > 0 && !Faults.IsOn(PortalFault.RangeIgnored, path)
            && ByteRange.TryParse(context.Request.Headers.Range.ToString(), body.Length, out var range, out bool satisfiable))
        {
            if (!satisfiable)
            {
                response.Headers.ContentRange = "bytes */" + body.Length.ToString(CultureInfo.InvariantCulture);
                await Text(context, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable");
                return;
            }
            (offset, count, status) = (range.Offset, range.Count, StatusCodes.Status206PartialContent);
        }
        // Halving comes after the range is settled and before Content-Range is written, so the
        // headers agree with each other. For bytes 200-599 of a 1000-byte file, count drops from
        // 400 to 200 and the header reads "bytes 200-399/1000".
        if (Faults.IsOn(PortalFault.ShortBody, path))
            count /= 2;
        if (status == StatusCodes.Status206PartialContent)
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {offset}-{offset + count - 1}/{body.Length}");
        await Deliver(context, path, status, OCTETS, body, offset, count, cancel);
    }

    private Task Send(HttpContext context, string path, int status, string contentType, byte[] bytes, CancellationToken cancel)
    {
        // The length is halved before Deliver sets Content-Length, so the cut answer is well
        // framed; 5 bytes become 2.
        long count = Faults.IsOn(PortalFault.ShortBody, path) ? bytes.Length / 2 : bytes.Length;
        return Deliver(context, path, status, contentType, Body.InMemory(bytes), 0, count, cancel);
    }

    /// <summary>Writes the status, a Content-Length of <paramref name="count"/> and the body, misbehaving as the path's faults say.</summary>
    private async Task Deliver(HttpContext context, string path, int status, string contentType, Body body, long offset, long count, CancellationToken cancel)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        // Announces the full count even when reset or stall will send less; that gap is how the
        // client can tell the body is incomplete.
        response.ContentLength = count;
        bool reset = Faults.IsOn(PortalFault.Reset, path);
        bool stall = Faults.IsOn(PortalFault.Stall, path);
        bool trickle = Faults.IsOn(PortalFault.Trickle, path);
        // Only an undisturbed disk file takes this shortcut; in-memory bodies and the connection
        // faults need the piecewise loop below.
        if (!reset && !stall && !trickle && body.FilePath != null)
        {
            await response.SendFileAsync(body.FilePath, offset, count, cancel);
            return;
        }
        await using var source = body.Open();
        source.Position = offset;
        // For a count of 10000, reset sends 5000 bytes and stall sends 1024; with both on, the
        // stall limit applies. A count of 1 sends no body bytes at all.
        long toSend = reset || stall ? Math.Min(count / 2, stall ? STALL_PIECE : long.MaxValue) : count;
        // At 16384 bytes per second and a 100 ms tick, a piece is 1638 bytes. The minimum of 1
        // keeps the loop moving at tiny rates, and the 64 KiB buffer caps what one tick can send.
        int piece = trickle ? Math.Max(1, m_Options.TrickleBytesPerSecond * TRICKLE_TICK_MS / 1000) : 64 * 1024;
        var buffer = new byte[Math.Min(piece, 64 * 1024)];
        // Starts the response explicitly because the loop may not run at all when toSend is 0.
        await response.StartAsync(cancel);
        while (toSend > 0)
        {
            // Limited by toSend as well as the buffer, so a range ends at its last byte instead of
            // running on into the rest of the file.
            int read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, toSend)), cancel);
            if (read == 0)
                break;
            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel);
            // Pushes each piece out now; left in the server's buffer, pieces could be merged and
            // the slow or partial delivery would not be visible to the client.
            await response.Body.FlushAsync(cancel);
            toSend -= read;
            if (trickle && toSend > 0)
                await Task.Delay(TRICKLE_TICK_MS, cancel);
        }
        // Ends only by cancellation, which throws into HandleAsync and aborts there; with both
        // faults on, the reset below is therefore not reached.
        if (stall)
            await Task.Delay(Timeout.Infinite, cancel);
        if (reset)
            context.Abort();
    }

    /// <summary>
    /// Writes directly instead of through Deliver, so body faults such as trickle or short-body do
    /// not touch these short answers.
    /// </summary>
    private static Task Text(HttpContext context, int status, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = TEXT;
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }

    private void Record(PortalRequest request)
    {
        // Adding first and trimming afterwards keeps the newest lines; concurrent requests can
        // push the count over the capacity for a moment, and a capacity of 0 keeps none.
        m_Requests.Enqueue(request);
        while (m_Requests.Count > m_Options.RequestLogCapacity)
            m_Requests.TryDequeue(out _);
        m_Logger.LogInformation("{Request}", request);
    }

    /// <summary>What a response body is read from: a store file on disk, or bytes in memory with their own code.</summary>
    private sealed record Body(string? FilePath, byte[]? Bytes, long Length, string Code)
    {
        /// <summary>
        /// Carries the path, not the content; length and code are those taken when the store was
        /// indexed, and the file is opened anew for each response.
        /// </summary>
        public static Body OnDisk(StoreFile file) => new(file.Path, null, file.Length, file.Code);

        /// <summary>
        /// The code stays empty because only File writes an ETag, and it does not use this kind of
        /// body.
        /// </summary>
        public static Body InMemory(byte[] bytes) => new(null, bytes, bytes.Length, string.Empty);

        /// <summary>The file with every byte changed (one byte for an empty file): same name, other content.</summary>
        public static Body Changed(StoreFile file)
        {
            byte[] bytes = System.IO.File.ReadAllBytes(file.Path);
            if (bytes.Length == 0)
                bytes = [0x5A];
            // XOR with a non-zero constant alters each byte and gives the same result every time,
            // so separate range requests still fit together. An empty file becomes the single byte
            // 0x5A above and then 0x00, so its length grows from 0 to 1.
            for (int i = 0; i < bytes.Length; i++)
                bytes[i] ^= 0x5A;
            return new Body(null, bytes, bytes.Length, Convert.ToHexString(MD5.HashData(bytes)));
        }

        /// <summary>
        /// Each call opens a new stream that the caller must dispose; Bytes is non-null whenever
        /// FilePath is null, as the three factory methods ensure.
        /// </summary>
        public Stream Open() => FilePath != null ? System.IO.File.OpenRead(FilePath) : new MemoryStream(Bytes!, writable: false);
    }
}
