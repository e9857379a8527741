/*
 * Runs one KWebSocket against the development server on loopback and compares the lines that the
 * harness listeners wrote down. Callbacks from the socket wait in the main-thread queue, so a test
 * acts, pumps the queue until a condition holds, and then compares the whole ordered list, which
 * also exposes extra or repeated events. The server host comes from the class fixture and outlives
 * a single test, so the constructor resets its faults, while the harness and the socket are new
 * for each test. Faults set on the server make it refuse, abort or distort traffic on demand.
 */
using System.Net;
using System.Net.Sockets;
using DevServer;
using Engine;
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Network;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the message
/// hub and the main-thread queue are reached through static members, so two tests at once would see
/// each other's events.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KWebSocketTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// The event lines below end in this id, so the two must change together; otherwise the waits
    /// run into their timeout.
    /// </summary>
    private const int ID = 2;
    /// <summary>
    /// Must match the text the harness builds, "event {id} on {connectId}", character for
    /// character.
    /// </summary>
    private const string CONNECTED = "event 101 on 2";
    private const string ERROR = "event 103 on 2";
    private const string BROKEN = "event 104 on 2";

    private readonly DevServerHost m_Server;
    private readonly NetworkHarness m_Net = new();
    private readonly KWebSocket m_Socket = new(ID);

    public KWebSocketTests(DevServerFixture fixture)
    {
        m_Server = fixture.Host;
        m_Server.Faults.ResetAll();
    }

    public void Dispose()
    {
        // The socket is closed while the harness still exists; disposing the harness clears the
        // listeners and the framework scope.
        m_Socket.Close();
        m_Net.Dispose();
    }

    private void Connect()
    {
        // Counting, not just looking for the line, lets a test connect twice: with one connect
        // line already seen, the wait ends only at the second.
        int before = m_Net.Count(CONNECTED);
        m_Socket.ConnectServer(DevServerHost.SOCKET_HOST, m_Server.Game.Port);
        m_Net.PumpUntil(() => m_Net.Count(CONNECTED) > before, "the connect event");
        Assert.Equal(States.Connected, m_Socket.State);
    }

    /// <summary>
    /// Builds the line the harness writes for a PB message. An empty body gives an empty hex
    /// string, so the line then ends in a space, as in "pb 100 ".
    /// </summary>
    private static string Pb(int cmd, byte[] body) => $"pb {cmd} {Convert.ToHexString(body)}";

    [Fact]
    public void Connects_and_exchanges_binary_and_json_bodies_intact_on_the_main_thread_in_order()
    {
        // 10,256 bytes: the 256 possible byte values first, then 10,000 zeros, so a changed or cut
        // byte shows in the hex.
        byte[] body = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[10_000]).ToArray();
        Connect();
        m_Socket.Write(DevCommands.ECHO, body, Protocol.PROTOCOL_PB);
        m_Socket.Write(DevCommands.ECHO, "{\"a\":\"é\"}"u8.ToArray(), Protocol.PROTOCOL_JSON);
        m_Socket.Write(DevCommands.ECHO, new List<byte> { 1, 2 }, Protocol.PROTOCOL_PB);
        // The cast selects the byte array overload. A null body travels as an empty one and comes
        // back as "pb 100 ".
        m_Socket.Write(DevCommands.ECHO, (byte[]?)null, Protocol.PROTOCOL_PB);
        // Five lines are the connect event plus four echoes.
        m_Net.PumpUntil(() => m_Net.Seen.Count == 5, "four echoes");

        Assert.Equal([CONNECTED, Pb(100, body), "json 100 {\"a\":\"é\"}", Pb(100, [1, 2]), "pb 100 "], m_Net.Seen);
        Assert.Empty(m_Net.OffMainThread);
        Assert.Equal($"{DevServerHost.SOCKET_HOST}", m_Socket.IP);
    }

    [Fact]
    public void A_message_written_before_the_connection_opens_is_dropped_with_a_warning()
    {
        int received = 0;
        m_Server.Game.FrameReceived += Count;
        try
        {
            m_Socket.ConnectServer(DevServerHost.SOCKET_HOST, m_Server.Game.Port);
            // Written straight after ConnectServer, before the queue has run and the connect event
            // has been seen.
            m_Socket.Write(DevCommands.ECHO, new byte[] { 1 }, Protocol.PROTOCOL_PB);
            m_Net.PumpUntil(() => m_Net.Saw(CONNECTED), "the connect event");
            // Acts as a marker: once this later message has been answered, an earlier one on the
            // same connection would have been counted as well. A count of 1 therefore proves that
            // message 100 never left.
            m_Socket.Write(DevCommands.HEART, (byte[]?)null, Protocol.PROTOCOL_PB);
            m_Net.PumpUntil(() => m_Net.Saw("pb 998 "), "the heartbeat answer");
        }
        finally
        {
            // The server is shared with later tests, so the handler must come off even when an
            // assertion fails.
            m_Server.Game.FrameReceived -= Count;
        }
        Assert.Equal(1, received);
        Assert.Equal([CONNECTED, "pb 998 "], m_Net.Seen);
        Assert.True(m_Net.Scope.Logs.Contains("not connected; message 100 dropped", LogType.Warning));

        // Interlocked, because the server may raise its event on another thread than the test's.
        void Count(SocketSession session, SocketFrame frame) => Interlocked.Increment(ref received);
    }

    [Fact]
    public void A_refused_handshake_and_a_closed_port_raise_an_error_not_a_break()
    {
        m_Server.Game.SetFault(SocketFault.Refuse, true);
        m_Socket.ConnectServer(DevServerHost.SOCKET_HOST, m_Server.Game.Port);
        m_Net.PumpUntil(() => m_Net.Saw(ERROR), "the refused handshake");

        // The Refuse fault is still set but plays no part here: this port has no listener, so the
        // TCP connection itself fails.
        m_Socket.ConnectServer(DevServerHost.SOCKET_HOST, UnusedPort());
        m_Net.PumpUntil(() => m_Net.Count(ERROR) == 2, "the refused connection");

        Assert.Equal([ERROR, ERROR], m_Net.Seen);
        Assert.Equal(States.Disconnected, m_Socket.State);
    }

    [Fact]
    public void A_server_that_never_answers_the_handshake_times_out_as_an_error()
    {
        // Nothing calls Accept, yet the system completes the TCP connection from the listener's
        // backlog. The client then waits for an upgrade answer that never comes, so the connect
        // timeout of 200 ms has to end the attempt.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            m_Socket.ConnectTimeout = TimeSpan.FromMilliseconds(200);
            m_Socket.ConnectServer(DevServerHost.SOCKET_HOST, ((IPEndPoint)silent.LocalEndpoint).Port);
            m_Net.PumpUntil(() => m_Net.Saw(ERROR), "the timed-out connect");
            Assert.Equal([ERROR], m_Net.Seen);
            Assert.True(m_Net.Scope.Logs.Contains("OnError: error occured: connect failed: TimedOut"));
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void An_abort_by_the_server_raises_a_break_and_disconnects()
    {
        Connect();
        // Setting the fault is enough to drop the open connection; the client writes nothing in
        // this test. Because the connection was already open, the result is a break and not an
        // error.
        m_Server.Game.SetFault(SocketFault.Abort, true);
        m_Net.PumpUntil(() => m_Net.Saw(BROKEN), "the break");
        Assert.Equal([CONNECTED, BROKEN], m_Net.Seen);
        Assert.Equal(States.Disconnected, m_Socket.State);
        Assert.Empty(m_Net.OffMainThread);
    }

    [Fact]
    public void A_close_handshake_from_the_server_raises_nothing_and_keeps_the_frames_sent_before_it()
    {
        m_Server.Game.Handle(700, (session, frame) =>
        {
            // The reply goes out before the close, so the client has to deliver it although the
            // connection ends right behind it.
            session.Send(700, frame.Body);
            session.Close();
        });
        Connect();
        m_Socket.Write(700, new byte[] { 5 }, Protocol.PROTOCOL_PB);
        // Both conditions are needed, since the state may change before the queued frame has been
        // delivered.
        m_Net.PumpUntil(() => m_Socket.State == States.Disconnected && m_Net.Saw("pb 700 05"), "the last frame and the close");
        m_Net.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal([CONNECTED, "pb 700 05"], m_Net.Seen);
        Assert.True(m_Net.Scope.Logs.Contains("OnClosed"));
    }

    [Fact]
    public void After_Close_nothing_is_raised_or_delivered_not_even_what_was_already_queued()
    {
        Connect();
        m_Socket.Write(DevCommands.ECHO, new byte[] { 9 }, Protocol.PROTOCOL_PB);
        // Wait (without running the queue) until the echo has been received and queued.
        var deadline = DateTime.UtcNow + NetworkHarness.Wait;
        // PendingCount is polled without calling Update, so the echo stays in the queue for Close
        // to deal with.
        while (KelvoLoom.PendingCount == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the echo was not queued");
            Thread.Sleep(1);
        }
        // The echo is already queued here. If Close only stopped receiving, the pumping below
        // would still deliver it.
        m_Socket.Close();
        m_Server.Game.SetFault(SocketFault.Abort, true);
        m_Net.PumpUntil(() => m_Server.Game.ConnectionCount == 0, "the server to drop the connection");
        m_Net.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal([CONNECTED], m_Net.Seen);
        Assert.Equal(States.Disconnected, m_Socket.State);

        // The fault must be off before reconnecting, or the new connection would be aborted too.
        // The final list also shows that the old echo does not surface after the reconnect.
        m_Server.Game.SetFault(SocketFault.Abort, false);
        Connect();
        Assert.Equal([CONNECTED, CONNECTED], m_Net.Seen);
    }

    [Theory]
    [InlineData(SocketFault.GarbagePrefix)]
    [InlineData(SocketFault.SplitFrame)]
    [InlineData(SocketFault.TwoFrames)]
    [InlineData(SocketFault.UnknownProtocol)]
    public void Frames_survive_stray_bytes_splits_pairs_and_unknown_protocols(SocketFault fault)
    {
        Connect();
        m_Server.Game.SetFault(fault, true);
        // Bodies 0, 1 and 2 differ, so a lost, repeated or reordered frame changes the list.
        for (byte i = 0; i < 3; i++)
            m_Socket.Write(DevCommands.ECHO, new byte[] { i }, Protocol.PROTOCOL_PB);
        m_Net.PumpUntil(() => m_Net.Seen.Count == 4, "three echoes");
        Assert.Equal([CONNECTED, "pb 100 00", "pb 100 01", "pb 100 02"], m_Net.Seen);
        // Pumps on after the third echo to show that the disturbed bytes do not turn into a
        // further line.
        m_Net.PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(4, m_Net.Seen.Count);
    }

    [Theory]
    [InlineData(SocketFault.NegativeLength)]
    [InlineData(SocketFault.OversizedLength)]
    public void An_impossible_length_raises_one_error_per_connection_and_later_frames_still_arrive(SocketFault fault)
    {
        Connect();
        m_Server.Game.SetFault(fault, true);
        m_Socket.Write(DevCommands.ECHO, new byte[] { 1 }, Protocol.PROTOCOL_PB);
        m_Socket.Write(DevCommands.ECHO, new byte[] { 2 }, Protocol.PROTOCOL_PB);
        m_Net.PumpUntil(() => m_Net.Saw("pb 100 02"), "the second echo");
        // One error comes before the first echo and none before the second. Here the error event
        // does not mean the connection is gone: the state stays Connected.
        Assert.Equal([CONNECTED, ERROR, "pb 100 01", "pb 100 02"], m_Net.Seen);
        Assert.Equal(States.Connected, m_Socket.State);
        Assert.True(m_Net.Scope.Logs.Contains("impossible body length", LogType.Error));
    }

    /// <summary>
    /// The three hosts fail in different ways: no scheme, a scheme that is not a WebSocket one, and
    /// no host name. No event is raised, so a caller waiting for one would learn of the failure
    /// only from the log.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("http://127.0.0.1")]
    [InlineData("ws://")]
    public void A_host_that_makes_no_websocket_uri_is_logged_and_raises_nothing(string host)
    {
        m_Socket.ConnectServer(host, m_Server.Game.Port);
        m_Net.PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.Empty(m_Net.Seen);
        Assert.True(m_Net.Scope.Logs.Contains("not a WebSocket URI", LogType.Error));
    }

    /// <summary>A loopback port nothing listens on.</summary>
    internal static int UnusedPort()
    {
        // Port 0 lets the system choose a free port. It is read before Stop, because LocalEndpoint
        // shows the chosen number only while the listener runs.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
