/*
 * Checks that the UDP transport decodes each datagram independently, keeps one local socket across
 * connects and goes on after a refused datagram. Connect comes first in each test: it sends an
 * empty message so that the peer learns the transport's address, to which the test can then send
 * frames. Unlike with TCP, connecting adds no event to Seen, and the state remains Disconnected.
 */
using System.Net;
using System.Net.Sockets;
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Network;

[Collection(EngineCollection.Name)]
public sealed class UdpSocketTests : IDisposable
{
    private readonly NetworkHarness m_Net = new();
    private readonly UdpClient m_Peer = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpSocket m_Socket = new(3);

    public void Dispose()
    {
        m_Socket.Close();
        m_Peer.Dispose();
        m_Net.Dispose();
    }

    private static int PortOf(UdpClient client) => ((IPEndPoint)client.Client.LocalEndPoint!).Port;

    /// <summary>Connects and waits for the first datagram at the peer, whose sender is the transport.</summary>
    private IPEndPoint Connect(UdpClient peer)
    {
        m_Socket.ConnectServer("127.0.0.1", PortOf(peer));
        // A null body still makes a full 14-byte header with length 0, enough for the peer to see
        // the sender.
        m_Socket.Write(1, (byte[]?)null, Protocol.PROTOCOL_PB);
        var received = peer.ReceiveAsync().WaitAsync(NetworkHarness.Wait).GetAwaiter().GetResult();
        Assert.Equal("0A0B0C0D0200000000010000000" + "0", Convert.ToHexString(received.Buffer));
        return received.RemoteEndPoint;
    }

    [Fact]
    public void Each_datagram_is_decoded_on_its_own()
    {
        var client = Connect(m_Peer);
        byte[] frame = SocketHandler.Encode(7, new byte[] { 1, 2, 3 }, Protocol.PROTOCOL_PB);
        // The 10-byte head and the 7-byte tail of the 17-byte frame must yield nothing, although
        // joined they would make one more message 7. The datagram that holds two frames yields
        // both.
        m_Peer.Send(frame[..10], client);
        m_Peer.Send(frame, client);
        m_Peer.Send([.. frame, .. SocketHandler.Encode(8, new byte[] { 4 }, Protocol.PROTOCOL_PB)], client);
        m_Peer.Send(frame[10..], client);
        m_Peer.Send(SocketHandler.Encode(9, new byte[] { 5 }, Protocol.PROTOCOL_PB), client);
        m_Net.PumpUntil(() => m_Net.Saw("pb 9 05"), "the last datagram");
        Assert.Equal(["pb 7 010203", "pb 7 010203", "pb 8 04", "pb 9 05"], m_Net.Seen);
        Assert.Empty(m_Net.OffMainThread);
    }

    [Fact]
    public void A_second_connect_retargets_the_same_socket()
    {
        var first = Connect(m_Peer);
        using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var second = Connect(other);
        // The sender's address and port stay the same, so datagrams sent to the address learned
        // first still arrive.
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_datagram_refused_by_the_peer_raises_a_datagram_error_and_receiving_goes_on()
    {
        var client = Connect(m_Peer);
        using var gone = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int deadPort = PortOf(gone);
        // Disposing frees the port, so a datagram sent there finds no receiver and is reported
        // back as undeliverable.
        gone.Dispose();
        m_Socket.ConnectServer("127.0.0.1", deadPort);
        m_Socket.Write(2, (byte[]?)null, Protocol.PROTOCOL_PB);
        m_Net.PumpUntil(() => m_Net.Saw("event 110 on 3"), "the datagram error");

        m_Socket.ConnectServer("127.0.0.1", PortOf(m_Peer));
        m_Peer.Send(SocketHandler.Encode(3, new byte[] { 3 }, Protocol.PROTOCOL_PB), client);
        m_Net.PumpUntil(() => m_Net.Saw("pb 3 03"), "a datagram after the error");
        Assert.Equal(States.Disconnected, m_Socket.State);
    }
}
