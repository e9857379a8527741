/*
 * Drives a TcpSocket against a plain loopback listener and checks the events and messages that the
 * harness records in Seen. Connect opens the connection, accepts it at the peer and pumps until
 * the connect event; after that a test sends raw bytes from the peer or writes through the socket.
 * Waits go through PumpUntil, which pumps until a condition on the recorded events holds, while
 * PumpFor gives unwanted events time to show up.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Network;

[Collection(EngineCollection.Name)]
public sealed class TcpSocketTests : IDisposable
{
    private const string CONNECTED = "event 101 on 3";

    private readonly NetworkHarness m_Net = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly TcpSocket m_Socket = new(3);
    private Socket? m_Peer;

    public TcpSocketTests()
    {
        m_Listener.Start();
    }

    public void Dispose()
    {
        m_Socket.Close();
        m_Peer?.Dispose();
        m_Listener.Stop();
        m_Net.Dispose();
    }

    private int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    private Socket Connect()
    {
        m_Socket.ConnectServer("127.0.0.1", Port);
        m_Peer = m_Listener.AcceptSocket();
        m_Net.PumpUntil(() => m_Net.Saw(CONNECTED), "the connect event");
        Assert.Equal(States.Connected, m_Socket.State);
        return m_Peer;
    }

    [Fact]
    public void Frames_in_one_receive_and_a_frame_over_three_receives_are_each_delivered_once()
    {
        var peer = Connect();
        byte[] first = SocketHandler.Encode(1, new byte[] { 1 }, Protocol.PROTOCOL_PB);
        byte[] second = SocketHandler.Encode(2, "{}"u8.ToArray(), Protocol.PROTOCOL_JSON);
        peer.Send([.. first, .. second]);
        // The connect event is counted too, so 3 means two frames.
        m_Net.PumpUntil(() => m_Net.Seen.Count == 3, "two frames");

        byte[] third = SocketHandler.Encode(3, new byte[] { 7, 8, 9 }, Protocol.PROTOCOL_PB);
        // The frame has a 14-byte header and 3 payload bytes. The cuts fall inside the header and
        // after the first payload byte, and pumping between the sends helps to keep the pieces in
        // separate receives.
        foreach (var piece in new[] { third[..5], third[5..15], third[15..] })
        {
            peer.Send(piece);
            m_Net.PumpFor(TimeSpan.FromMilliseconds(20));
        }
        m_Net.PumpUntil(() => m_Net.Seen.Count == 4, "the split frame");
        Assert.Equal([CONNECTED, "pb 1 01", "json 2 {}", "pb 3 070809"], m_Net.Seen);
        Assert.Empty(m_Net.OffMainThread);
    }

    [Fact]
    public void Writes_reach_the_peer_as_frames_and_are_dropped_before_the_connect()
    {
        m_Socket.Write(5, new byte[] { 1 }, Protocol.PROTOCOL_PB);
        Assert.True(m_Net.Scope.Logs.Contains("not connected; message 5 dropped", LogType.Warning));
        var peer = Connect();
        m_Socket.Write(6, new List<byte> { 0xAB }, Protocol.PROTOCOL_PB);
        var buffer = new byte[64];
        int count = 0;
        // TCP may hand over the frame in parts, so reading goes on until 15 bytes are there: 14 of
        // header and one of payload. Message 6 comes first, which shows that message 5 was not
        // queued for later.
        while (count < 15)
            count += peer.Receive(buffer, count, buffer.Length - count, SocketFlags.None);
        Assert.Equal("0A0B0C0D0200000000060000000" + "1AB", Convert.ToHexString(buffer, 0, count));
    }

    [Fact]
    public void A_peer_that_ends_the_stream_breaks_the_connection()
    {
        // Shutting down only the sending side gives the socket an orderly end of stream, not a
        // reset.
        Connect().Shutdown(SocketShutdown.Send);
        m_Net.PumpUntil(() => m_Net.Saw("event 104 on 3"), "the break");
        Assert.Equal(States.Disconnected, m_Socket.State);
    }

    [Fact]
    public void A_peer_that_resets_breaks_the_connection()
    {
        var peer = Connect();
        // A linger time of zero makes Close abort the connection with a reset instead of ending
        // the stream normally.
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();
        m_Net.PumpUntil(() => m_Net.Saw("event 104 on 3"), "the break");
        Assert.Equal(States.Disconnected, m_Socket.State);
    }

    [Fact]
    public void A_refused_connect_raises_disconnect()
    {
        m_Socket.ConnectServer("127.0.0.1", KWebSocketTests.UnusedPort());
        m_Net.PumpUntil(() => m_Net.Saw("event 102 on 3"), "the failed connect");
        Assert.Equal(States.Disconnected, m_Socket.State);
        Assert.True(m_Net.Scope.Logs.Contains("errCode=ConnectionRefused", LogType.Error));
    }

    [Fact]
    public void An_impossible_length_raises_one_error_and_decoding_goes_on()
    {
        var peer = Connect();
        // The last four header bytes are the payload length, and FFFFFFFF cannot be one. Two such
        // headers are sent in all, yet Seen must hold a single event 103.
        byte[] bad = Convert.FromHexString("0A0B0C0D020000000001FFFFFFFF");
        peer.Send(bad);
        m_Net.PumpUntil(() => m_Net.Saw("event 103 on 3"), "the error");
        peer.Send(bad);
        // The stream is cleared up to the end of the receive that held the bad header, so the next
        // frame must come in a later receive.
        m_Net.PumpFor(TimeSpan.FromMilliseconds(50));
        peer.Send(SocketHandler.Encode(4, new byte[] { 4 }, Protocol.PROTOCOL_PB));
        m_Net.PumpUntil(() => m_Net.Saw("pb 4 04"), "the next frame");
        Assert.Equal([CONNECTED, "event 103 on 3", "pb 4 04"], m_Net.Seen);
    }

    [Fact]
    public void After_Close_the_peer_sees_the_end_and_nothing_is_raised()
    {
        var peer = Connect();
        m_Socket.Close();
        // Receive returns 0 once the other side has closed in an orderly way.
        Assert.Equal(0, peer.Receive(new byte[8]));
        m_Net.PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal([CONNECTED], m_Net.Seen);
    }
}
