using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Kelvo.Network;

/// <summary>
/// The WebSocket transport, over <see cref="ClientWebSocket"/>. It opens "host:port" (the host carrying
/// the scheme) on the thread pool and raises <see cref="NetworkDefine.CONNECT"/> when the handshake
/// succeeds; one receive loop feeds every binary message into the frame decoder (text messages are
/// ignored); sends are queued to a single sender, since the client allows one send at a time.
/// <list type="bullet">
/// <item>A failed or refused connect raises <see cref="NetworkDefine.EXCEPTION"/>.</item>
/// <item>A connection that ends without a close handshake raises <see cref="NetworkDefine.BREAK"/>.</item>
/// <item>A close handshake from the server raises nothing; the frames received before it are still delivered.</item>
/// <item>After the owner's <see cref="Close"/> nothing more is raised or delivered.</item>
/// </list>
/// </summary>
public sealed class KWebSocket : SocketLayer
{
    /// <summary>Messages waiting for the sender; a writer that outruns the network this far gets an error.</summary>
    private const int SEND_QUEUE_LIMIT = 4096;
    private static readonly TimeSpan s_CloseWait = TimeSpan.FromSeconds(2);

    private readonly object m_Lock = new();
    private volatile Connection? m_Connection;

    public KWebSocket(int connectId)
        : base(connectId)
    {
    }

    /// <summary>How long the connect and its handshake may take before they count as failed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Opens "{host}:{port}". A previous connection of this transport is closed quietly first. A host and
    /// port that do not make a ws or wss URI are logged and raise nothing.
    /// </summary>
    public override void ConnectThread()
    {
        Close();
        string text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", m_Host, m_Port);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
        {
            KDebug.LogError("connectId={0},errMsg={1}", m_ConnectId, "not a WebSocket URI: " + text);
            return;
        }
        var connection = new Connection(uri);
        lock (m_Lock)
        {
            m_Connection = connection;
        }
        _ = Task.Run(() => RunAsync(connection));
    }

    public override void Write(int cmd, byte[]? body, byte protocol) => Send(cmd, body, protocol);

    public override void Write(int cmd, List<byte>? body, byte protocol) => Send(cmd, BodyOf(body), protocol);

    /// <summary>State <see cref="States.Disconnected"/>; the connection is closed (politely, in the background) and forgotten.</summary>
    public override void Close()
    {
        Connection? connection;
        lock (m_Lock)
        {
            connection = m_Connection;
            m_Connection = null;
            m_State = States.Disconnected;
        }
        if (connection == null)
            return;
        connection.Gate.Shut();
        _ = CloseAsync(connection);
    }

    private void Send(int cmd, ReadOnlySpan<byte> body, byte protocol)
    {
        var connection = m_Connection;
        if (connection == null || State != States.Connected)
        {
            WarnDropped(cmd);
            return;
        }
        byte[]? frame = Frame(cmd, body, protocol);
        if (frame == null)
            return;
        if (!connection.Outbox.Writer.TryWrite(frame))
        {
            KDebug.LogError("connectId={0},errMsg={1},errStack={2}", m_ConnectId, $"send queue full; message {cmd} dropped", string.Empty);
            SendEvent(NetworkDefine.EXCEPTION, connection.Gate);
        }
    }

    private async Task RunAsync(Connection connection)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(connection.Stop.Token);
            timeout.CancelAfter(ConnectTimeout);
            await connection.Socket.ConnectAsync(connection.Uri, timeout.Token);
        }
        catch (Exception error)
        {
            if (!connection.Stop.IsCancellationRequested)
            {
                KDebug.Log("connectId={0},errMsg={1}", m_ConnectId, error.Message);
                OnError(connection, "connect failed: " + (error is OperationCanceledException ? "TimedOut" : ErrorCodeOf(error)));
            }
            return;
        }
        if (!OnOpened(connection))
            return;
        Task sender = SendLoopAsync(connection);
        await ReceiveLoopAsync(connection);
        await sender;
    }

    private bool OnOpened(Connection connection)
    {
        lock (m_Lock)
        {
            if (m_Connection != connection)
                return false;
            m_State = States.Connected;
        }
        SendEvent(NetworkDefine.CONNECT, connection.Gate);
        return true;
    }

    private async Task ReceiveLoopAsync(Connection connection)
    {
        var buffer = new byte[MAX_READ];
        try
        {
            while (true)
            {
                var result = await connection.Socket.ReceiveAsync(buffer.AsMemory(), connection.Stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    OnClosed(connection);
                    return;
                }
                if (result.MessageType == WebSocketMessageType.Binary)
                    OnBinary(connection, buffer, result.Count);
            }
        }
        catch (Exception error)
        {
            if (!connection.Stop.IsCancellationRequested)
                OnError(connection, "connection closed without a close handshake: " + ErrorCodeOf(error));
        }
    }

    private void OnBinary(Connection connection, byte[] buffer, int count)
    {
        try
        {
            if (connection.Handler.ReceiveData(buffer, count))
                return;
            KDebug.LogError("connectId={0},errMsg={1}", m_ConnectId, "a frame header announced an impossible body length; the stream was cleared");
            if (!connection.StreamFaultReported)
            {
                connection.StreamFaultReported = true;
                SendEvent(NetworkDefine.EXCEPTION, connection.Gate);
            }
        }
        catch (Exception e)
        {
            KDebug.LogError("errMsg=" + e.Message + ",errStack=" + e.StackTrace);
            SendEvent(NetworkDefine.EXCEPTION, connection.Gate);
        }
    }

    /// <summary>The server closed with a handshake: answer it, and end the connection without an event.</summary>
    private void OnClosed(Connection connection)
    {
        if (!connection.Gate.IsOpen)
            return;
        KDebug.Log("OnClosed");
        Abandon(connection);
        _ = CloseAsync(connection);
    }

    /// <summary>BREAK when the reason says the connection was closed, else EXCEPTION; the connection is over either way.</summary>
    private void OnError(Connection connection, string reason)
    {
        KDebug.Log("OnError: error occured: " + reason);
        Abandon(connection);
        SendEvent(reason.Contains("closed", StringComparison.Ordinal) ? NetworkDefine.BREAK : NetworkDefine.EXCEPTION, connection.Gate);
        connection.Stop.Cancel();
        connection.Socket.Dispose();
    }

    private async Task SendLoopAsync(Connection connection)
    {
        try
        {
            await foreach (byte[] frame in connection.Outbox.Reader.ReadAllAsync(connection.Stop.Token))
                await connection.Socket.SendAsync(frame, WebSocketMessageType.Binary, true, connection.Stop.Token);
        }
        catch (Exception e)
        {
            if (connection.Stop.IsCancellationRequested)
                return;
            KDebug.LogError("connectId={0},errMsg={1},errStack={2}", m_ConnectId, e.Message, e.StackTrace);
            SendEvent(NetworkDefine.EXCEPTION, connection.Gate);
        }
    }

    /// <summary>Forgets the connection if it is still this transport's, without shutting its gate.</summary>
    private void Abandon(Connection connection)
    {
        lock (m_Lock)
        {
            if (m_Connection != connection)
                return;
            m_Connection = null;
            m_State = States.Disconnected;
        }
        connection.Outbox.Writer.TryComplete();
    }

    /// <summary>Sends or answers the close handshake within a short wait, then releases the socket. Never throws.</summary>
    private static async Task CloseAsync(Connection connection)
    {
        connection.Outbox.Writer.TryComplete();
        try
        {
            if (connection.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var wait = new CancellationTokenSource(s_CloseWait);
                await connection.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, wait.Token);
            }
        }
        catch (Exception)
        {
            // The peer is gone or slow; the socket is released below either way.
        }
        connection.Stop.Cancel();
        connection.Socket.Dispose();
    }

    /// <summary>One connection attempt: its socket, its decoder, its outbox and the gate of what it queued.</summary>
    private sealed class Connection
    {
        public Connection(Uri uri)
        {
            Uri = uri;
            Handler = new SocketHandler(Gate);
        }

        public Uri Uri { get; }

        public ClientWebSocket Socket { get; } = new();

        public ConnectionGate Gate { get; } = new();

        public SocketHandler Handler { get; }

        public CancellationTokenSource Stop { get; } = new();

        public Channel<byte[]> Outbox { get; } = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(SEND_QUEUE_LIMIT)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });

        /// <summary>An impossible frame length is reported once per connection.</summary>
        public bool StreamFaultReported { get; set; }
    }
}
