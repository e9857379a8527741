using System.Net;
using System.Net.Sockets;

namespace Kelvo.Network;

/// <summary>
/// What every transport has in common: the host and port to reach, the connection id chosen by the
/// owner (passed with every event), and the connection state. Transports never call their owner: every
/// change is announced as a connection event queued to the main thread and delivered through
/// <see cref="NetworkMessage.SendEvent"/>. After the owner's <see cref="Close"/> nothing more of that
/// connection reaches a listener, not even what was already queued.
/// </summary>
public abstract class SocketLayer
{
    /// <summary>Size of the buffer each receive reads into.</summary>
    public const int MAX_READ = 4096;

    protected string m_Host = string.Empty;
    protected int m_Port;
    protected readonly int m_ConnectId;
    /// <summary>Written by the transport's completions, read by <see cref="Write"/> on the main thread.</summary>
    protected volatile States m_State;

    /// <summary>The last frame sent without a body (a heartbeat, as a rule): frames are only read once queued, so it is sent again as it is.</summary>
    private byte[]? m_BodylessFrame;

    protected SocketLayer(int connectId)
    {
        m_ConnectId = connectId;
        m_State = States.Disconnected;
    }

    /// <summary>The host asked for; for a WebSocket the scheme and host of the server URI.</summary>
    public string IP => m_Host;

    public int Port => m_Port;

    public int ConnectId => m_ConnectId;

    public States State => m_State;

    /// <summary>Starts connecting to the host and port; the outcome arrives as an event.</summary>
    public abstract void ConnectThread();

    /// <summary>Frames and sends one message; dropped with a warning when the transport cannot send.</summary>
    public abstract void Write(int cmd, byte[]? body, byte protocol);

    /// <summary>The same for a byte list, such as the bytes of a serialised packet.</summary>
    public abstract void Write(int cmd, List<byte>? body, byte protocol);

    /// <summary>Drops the connection; raises nothing, now or later.</summary>
    public abstract void Close();

    public void ConnectServer(string host, int port)
    {
        m_Host = host ?? string.Empty;
        m_Port = port;
        ConnectThread();
    }

    /// <summary>Announces an event of this transport on the main thread, in raising order.</summary>
    public void SendEvent(int eventId) => NetworkMessage.QueueEvent(eventId, m_ConnectId, ConnectionGate.AlwaysOpen);

    /// <summary>Announces an event of one connection attempt; it is dropped if the owner closes that connection first.</summary>
    internal void SendEvent(int eventId, ConnectionGate gate) => NetworkMessage.QueueEvent(eventId, m_ConnectId, gate);

    /// <summary>
    /// The address to reach: for a host beginning with "www" the first address of a full host-entry lookup,
    /// otherwise of a plain address lookup (which also takes a literal address); null when there is none.
    /// Blocks the calling thread; a failing lookup throws.
    /// </summary>
    protected static IPAddress? ResolveHost(string host)
    {
        var addresses = host.StartsWith("www", StringComparison.Ordinal) ? Dns.GetHostEntry(host).AddressList : Dns.GetHostAddresses(host);
        return addresses.Length > 0 ? addresses[0] : null;
    }

    /// <summary>A frame of at most the largest body the peers accept; null (and an error line) for a larger body.</summary>
    protected byte[]? Frame(int cmd, ReadOnlySpan<byte> body, byte protocol)
    {
        if (body.Length > SocketHandler.MaxBodyLength)
        {
            KDebug.LogError("connectId={0},errMsg={1}", m_ConnectId, $"message {cmd} of {body.Length} bytes is above the largest body ({SocketHandler.MaxBodyLength}); dropped");
            return null;
        }
        if (!body.IsEmpty)
            return SocketHandler.Encode(cmd, body, protocol);
        var frame = m_BodylessFrame;
        if (frame == null || !SocketHandler.IsHeader(frame, cmd, 0, protocol))
            m_BodylessFrame = frame = SocketHandler.Encode(cmd, body, protocol);
        return frame;
    }

    protected static ReadOnlySpan<byte> BodyOf(List<byte>? body) =>
        body == null ? ReadOnlySpan<byte>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(body);

    protected void WarnDropped(int cmd) =>
        KDebug.LogWarning("connectId={0},errMsg={1}", m_ConnectId, $"not connected; message {cmd} dropped");

    /// <summary>
    /// The name of what failed: the code of the innermost socket error, else of the WebSocket error, else
    /// the exception's type ("ConnectionRefused", "ConnectionReset", "NotAWebSocket"...).
    /// </summary>
    protected static string ErrorCodeOf(Exception error)
    {
        string? webSocketCode = null;
        for (Exception? e = error; e != null; e = e.InnerException)
        {
            if (e is SocketException socket)
                return socket.SocketErrorCode.ToString();
            if (e is System.Net.WebSockets.WebSocketException webSocket)
                webSocketCode ??= webSocket.WebSocketErrorCode.ToString();
        }
        return webSocketCode ?? error.GetType().Name;
    }
}
