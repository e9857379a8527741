using System.Net;
using System.Net.Sockets;

namespace Kelvo.Network;

/// <summary>
/// The stream transport. The host is resolved on the calling thread; connect and receive complete on
/// pool threads, where received bytes are decoded. The state becomes <see cref="States.Connected"/> only
/// once the connect has succeeded; a peer that ends the stream (a zero-byte read) or resets it raises
/// <see cref="NetworkDefine.BREAK"/> and the socket is closed. Sends are synchronous on the calling thread.
/// </summary>
public sealed class TcpSocket : SocketLayer
{
    private readonly object m_Lock = new();
    private volatile Connection? m_Connection;

    public TcpSocket(int connectId)
        : base(connectId)
    {
    }

    /// <summary>How long a connect may take before it counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Resolves the host and begins connecting; a previous connection is closed quietly first. A host with
    /// no address is written to the engine's error log and raises nothing; a set-up that throws raises
    /// <see cref="NetworkDefine.DISCONNECT"/>.
    /// </summary>
    public override void ConnectThread()
    {
        Close();
        var connection = new Connection();
        try
        {
            var address = ResolveHost(m_Host);
            if (address == null)
            {
                Engine.Log.Error("连接地址错误:" + m_Host);
                return;
            }
            connection.Socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (m_Lock)
                m_Connection = connection;
            _ = RunAsync(connection, new IPEndPoint(address, m_Port));
        }
        catch (Exception)
        {
            Abandon(connection);
            SendEvent(NetworkDefine.DISCONNECT, connection.Gate);
        }
    }

    public override void Write(int cmd, byte[]? body, byte protocol) => Send(cmd, body, protocol);

    public override void Write(int cmd, List<byte>? body, byte protocol) => Send(cmd, BodyOf(body), protocol);

    /// <summary>State <see cref="States.Disconnected"/>; the socket is closed and forgotten.</summary>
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
        connection.Release();
    }

    private void Send(int cmd, ReadOnlySpan<byte> body, byte protocol)
    {
        var connection = m_Connection;
        if (connection?.Socket == null || State != States.Connected)
        {
            WarnDropped(cmd);
            return;
        }
        byte[]? frame = Frame(cmd, body, protocol);
        if (frame == null)
            return;
        try
        {
            for (int sent = 0; sent < frame.Length;)
                sent += connection.Socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            KDebug.LogError("connectId={0},errCode={1},errMsg={2},errStack={3}", m_ConnectId, ErrorCodeOf(e), e.Message, e.StackTrace);
            SendEvent(NetworkDefine.EXCEPTION, connection.Gate);
        }
    }

    private async Task RunAsync(Connection connection, IPEndPoint endPoint)
    {
        var socket = connection.Socket!;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(connection.Stop.Token);
            timeout.CancelAfter(ConnectTimeout);
            await socket.ConnectAsync(endPoint, timeout.Token);
        }
        catch (Exception e)
        {
            if (connection.Stop.IsCancellationRequested)
                return;
            KDebug.LogError("connectId={0},errCode={1},errMsg={2},errStack={3}", m_ConnectId, ErrorCodeOf(e), e.Message, e.StackTrace);
            Abandon(connection);
            SendEvent(NetworkDefine.DISCONNECT, connection.Gate);
            return;
        }
        lock (m_Lock)
        {
            if (m_Connection != connection)
                return;
            m_State = States.Connected;
        }
        SendEvent(NetworkDefine.CONNECT, connection.Gate);
        await ReceiveLoopAsync(connection, socket);
    }

    private async Task ReceiveLoopAsync(Connection connection, Socket socket)
    {
        var buffer = new byte[MAX_READ];
        try
        {
            while (true)
            {
                int count = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, connection.Stop.Token);
                if (count == 0)
                {
                    // The peer ended the stream: nothing more will come on this socket.
                    Abandon(connection);
                    SendEvent(NetworkDefine.BREAK, connection.Gate);
                    return;
                }
                OnReceive(connection, buffer, count);
            }
        }
        catch (SocketException e) when (!connection.Stop.IsCancellationRequested)
        {
            KDebug.LogError("connectId={0},errCode={1},errMsg={2},errStack={3}", m_ConnectId, e.SocketErrorCode, e.Message, e.StackTrace);
            Abandon(connection);
            SendEvent(e.SocketErrorCode == SocketError.ConnectionReset ? NetworkDefine.BREAK : NetworkDefine.EXCEPTION, connection.Gate);
        }
        catch (Exception e) when (!connection.Stop.IsCancellationRequested)
        {
            KDebug.LogError("connectId={0},errMsg={1},errStack={2}", m_ConnectId, e.Message, e.StackTrace);
            Abandon(connection);
            SendEvent(NetworkDefine.EXCEPTION, connection.Gate);
        }
        catch (Exception)
        {
            // Closed by the owner: the pending receive fails and nothing is reported.
        }
    }

    private void OnReceive(Connection connection, byte[] buffer, int count)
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

    /// <summary>Ends a connection that failed by itself: forgotten if current, socket closed, gate left open for its event.</summary>
    private void Abandon(Connection connection)
    {
        lock (m_Lock)
        {
            if (m_Connection == connection)
            {
                m_Connection = null;
                m_State = States.Disconnected;
            }
        }
        connection.Release();
    }

    private sealed class Connection
    {
        public Connection()
        {
            Handler = new SocketHandler(Gate);
        }

        public Socket? Socket { get; set; }

        public ConnectionGate Gate { get; } = new();

        public SocketHandler Handler { get; }

        public CancellationTokenSource Stop { get; } = new();

        public bool StreamFaultReported { get; set; }

        /// <summary>
        /// Ends the stream (the peer reads its end), stops the pending operations and closes the socket.
        /// Never throws. Without the shutdown, closing under a pending receive can reset the connection instead.
        /// </summary>
        public void Release()
        {
            try
            {
                Socket?.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Not connected (yet, or any more): there is no stream to end.
            }
            Stop.Cancel();
            Socket?.Dispose();
        }
    }
}
