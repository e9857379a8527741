using System.Net;
using System.Net.Sockets;

namespace Kelvo.Network;

/// <summary>
/// The datagram transport. Each datagram is decoded on its own, so a lost or damaged datagram cannot
/// corrupt the frames of later ones. A second connect re-targets the same socket. Its state is not
/// maintained: it stays <see cref="States.Disconnected"/>.
/// </summary>
public sealed class UdpSocket : SocketLayer
{
    /// <summary>Room for the largest datagram, so that none is cut short.</summary>
    private const int MAX_DATAGRAM = 64 * 1024;

    private readonly object m_Lock = new();
    private Socket? clientSocket;
    private IPEndPoint? ip;
    private ConnectionGate m_Gate = new();
    private CancellationTokenSource m_Stop = new();

    public UdpSocket(int connectId)
        : base(connectId)
    {
    }

    /// <summary>
    /// Resolves the host and connects the socket to it, creating the socket and starting to receive the
    /// first time; later calls reconnect the same socket. A host with no address, or a failing set-up, is
    /// logged and raises nothing.
    /// </summary>
    public override void ConnectThread()
    {
        try
        {
            var address = ResolveHost(m_Host);
            if (address == null)
            {
                Engine.Log.Error("连接地址错误:" + m_Host);
                return;
            }
            var endPoint = new IPEndPoint(address, m_Port);
            lock (m_Lock)
            {
                ip = endPoint;
                if (clientSocket != null)
                {
                    // After a receive error the socket counts as disconnected, and then only the
                    // asynchronous connect may re-target it; for a datagram socket it completes at once.
                    clientSocket.ConnectAsync(endPoint).GetAwaiter().GetResult();
                    return;
                }
                clientSocket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                clientSocket.Connect(endPoint);
                m_Gate = new ConnectionGate();
                m_Stop = new CancellationTokenSource();
                _ = ReceiveLoopAsync(clientSocket, m_Gate, m_Stop.Token);
            }
        }
        catch (Exception e)
        {
            KDebug.LogError("connectId={0},errMsg={1},errStack={2}", m_ConnectId, e.Message, e.StackTrace);
        }
    }

    public override void Write(int cmd, byte[]? body, byte protocol) => Send(cmd, body, protocol);

    public override void Write(int cmd, List<byte>? body, byte protocol) => Send(cmd, BodyOf(body), protocol);

    /// <summary>Closes the socket and forgets it; the state is untouched.</summary>
    public override void Close()
    {
        lock (m_Lock)
        {
            m_Gate.Shut();
            m_Stop.Cancel();
            clientSocket?.Dispose();
            clientSocket = null;
        }
    }

    private void Send(int cmd, ReadOnlySpan<byte> body, byte protocol)
    {
        var socket = clientSocket;
        if (socket == null)
        {
            WarnDropped(cmd);
            return;
        }
        byte[]? frame = Frame(cmd, body, protocol);
        if (frame == null)
            return;
        try
        {
            socket.Send(frame);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A datagram that cannot go is a lost datagram; the receive side reports broken sockets.
            KDebug.LogError("connectId={0},errCode={1},errMsg={2},errStack={3}", m_ConnectId, ErrorCodeOf(e), e.Message, e.StackTrace);
        }
    }

    /// <summary>
    /// Receives datagrams until the socket is closed. A socket error (such as the peer's port being
    /// unreachable) raises <see cref="NetworkDefine.UDP_EXCEPTION"/> and receiving goes on; any other
    /// error is logged and closes the socket.
    /// </summary>
    private async Task ReceiveLoopAsync(Socket socket, ConnectionGate gate, CancellationToken stop)
    {
        var buffer = new byte[MAX_DATAGRAM];
        var handler = new SocketHandler(gate);
        EndPoint serverEnd = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var result = await socket.ReceiveFromAsync(buffer.AsMemory(), SocketFlags.None, serverEnd, stop);
                handler.Clear();
                if (!handler.ReceiveData(buffer, result.ReceivedBytes))
                    KDebug.LogError("connectId={0},errMsg={1}", m_ConnectId, "a datagram announced an impossible body length; dropped");
                handler.Clear();
            }
            catch (SocketException e) when (!stop.IsCancellationRequested)
            {
                KDebug.LogError("connectId={0},errCode={1},errMsg={2},errStack={3}", m_ConnectId, e.SocketErrorCode, e.Message, e.StackTrace);
                SendEvent(NetworkDefine.UDP_EXCEPTION, gate);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                KDebug.LogError("connectId={0},errMsg={1},errStack={2}", m_ConnectId, e.Message, e.StackTrace);
                CloseIfCurrent(socket);
                return;
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    private void CloseIfCurrent(Socket socket)
    {
        lock (m_Lock)
        {
            if (clientSocket == socket)
                Close();
        }
    }
}
