/*
 * Checks the socket layer of the game and chat servers byte for byte: heartbeats, echo, framing,
 * injected faults, the connection cap and shutdown. Tests run against a host started for them,
 * connect raw clients to one of its two ports, and compare messages with exact bytes or look at
 * how the connection ended. Faults are switched on the running server, and where one must hit an
 * open connection the test first waits until the server counts it.
 */
using System.Net.WebSockets;
using Kelvo.Network;

namespace DevServer.Tests;

public sealed class SocketServerTests : IAsyncLifetime
{
    /// <summary>
    /// Fourteen bytes in hex: four opening bytes, the protocol byte 02, the command 000003E6 (998)
    /// and a body length of zero. The wire fault cases are built by cutting or altering this text.
    /// </summary>
    private const string HEART_REPLY = "0A0B0C0D0200000003E600000000";

    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await DevServerHost.StartAsync();

    public Task DisposeAsync() => m_Host.StopAsync();

    private int PortOf(string server) => server == "game" ? m_Host.Game.Port : m_Host.Chat.Port;

    [Theory]
    [InlineData("game")]
    [InlineData("chat")]
    public async Task A_heartbeat_is_answered_with_998_in_one_message(string server)
    {
        await using var client = await RawClient.ConnectAsync(PortOf(server));
        await client.SendFrameAsync(DevCommands.HEART);
        Assert.Equal(HEART_REPLY, Convert.ToHexString((await client.ReceiveAsync())!));
    }

    [Theory]
    [InlineData(Protocol.PROTOCOL_PB)]
    [InlineData(Protocol.PROTOCOL_JSON)]
    public async Task Echo_returns_command_protocol_and_binary_body_intact(byte protocol)
    {
        // The first 256 bytes cover every byte value, so handling the body as text would show. The
        // zeros bring it to 20,256 bytes, more than the client's 4096-byte buffer holds in one
        // read.
        byte[] body = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[20_000]).ToArray();
        await using var client = await RawClient.ConnectAsync(m_Host.Game.Port);
        await client.SendFrameAsync(DevCommands.ECHO, body, protocol);
        byte[] message = (await client.ReceiveAsync())!;
        Assert.Equal(SocketHandler.Encode(DevCommands.ECHO, body, protocol), message);
    }

    [Fact]
    public async Task Client_frames_are_decoded_across_and_within_messages()
    {
        await using var client = await RawClient.ConnectAsync(m_Host.Game.Port);
        byte[] first = SocketHandler.Encode(DevCommands.ECHO, new byte[] { 1, 2, 3 }, Protocol.PROTOCOL_PB);
        byte[] second = SocketHandler.Encode(DevCommands.ECHO, new byte[] { 4 }, Protocol.PROTOCOL_PB);
        // Nine bytes end just after the command, so the first message stops inside the header,
        // before the length. The second message carries the rest of that frame and a whole further
        // one.
        await client.SendRawAsync(first[..9]);
        await client.SendRawAsync([.. first[9..], .. second]);
        var frames = await client.ReceiveFramesAsync(2);
        Assert.Equal([(byte[])[1, 2, 3], [4]], frames.Select(f => f.Body));
    }

    [Fact]
    public async Task Muted_heartbeats_are_dropped_not_delayed()
    {
        await using var client = await RawClient.ConnectAsync(m_Host.Game.Port);
        m_Host.Game.SetFault(SocketFault.HeartbeatMute, true);
        await client.SendFrameAsync(DevCommands.HEART);
        // The echo shows that the server got past the heartbeat. Had the heartbeat been answered,
        // its reply would be the first message read.
        await client.SendFrameAsync(DevCommands.ECHO, new byte[] { 7 });
        Assert.Equal(SocketHandler.Encode(DevCommands.ECHO, new byte[] { 7 }, Protocol.PROTOCOL_PB), await client.ReceiveAsync());
    }

    /// <summary>
    /// Each row pairs a fault with the messages expected, in order. The split cuts hex text, two
    /// characters a byte, so 10 and 18 give pieces of five, four and five bytes. The last three
    /// rows expect a damaged frame as a message of its own, followed by the intact reply.
    /// </summary>
    public static TheoryData<SocketFault, string[]> WireFaults => new()
    {
        { SocketFault.GarbagePrefix, ["0A0B0C007F" + HEART_REPLY] },
        { SocketFault.SplitFrame, [HEART_REPLY[..10], HEART_REPLY[10..18], HEART_REPLY[18..]] },
        { SocketFault.TwoFrames, [HEART_REPLY + HEART_REPLY] },
        { SocketFault.UnknownProtocol, ["0A0B0C0D0700000003E600000000", HEART_REPLY] },
        { SocketFault.NegativeLength, ["0A0B0C0D0200000003E6FFFFFFFF", HEART_REPLY] },
        { SocketFault.OversizedLength, ["0A0B0C0D0200000003E601000001", HEART_REPLY] },
    };

    [Theory]
    [MemberData(nameof(WireFaults))]
    public async Task Wire_faults_shape_the_messages_as_named(SocketFault fault, string[] expected)
    {
        await using var client = await RawClient.ConnectAsync(m_Host.Game.Port);
        m_Host.Game.SetFault(fault, true);
        await client.SendFrameAsync(DevCommands.HEART);
        // This fault joins two replies into one message, so it takes two heartbeats to fill it.
        if (fault == SocketFault.TwoFrames)
            await client.SendFrameAsync(DevCommands.HEART);
        foreach (string message in expected)
            Assert.Equal(message, Convert.ToHexString((await client.ReceiveAsync())!));
    }

    [Fact]
    public async Task Refused_connections_fail_the_handshake()
    {
        m_Host.Chat.SetFault(SocketFault.Refuse, true);
        await Assert.ThrowsAsync<WebSocketException>(() => RawClient.ConnectAsync(m_Host.Chat.Port));
        // Clearing the fault lets clients in again on the same port, without a restart.
        m_Host.Chat.SetFault(SocketFault.Refuse, false);
        await using var client = await RawClient.ConnectAsync(m_Host.Chat.Port);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_refused_until_one_ends()
    {
        // A separate host is started here because the shared one runs with the default cap.
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { MaxConnections = 2 });
        await using var first = await RawClient.ConnectAsync(host.Game.Port);
        await using (await RawClient.ConnectAsync(host.Game.Port))
        {
            await Assert.ThrowsAsync<WebSocketException>(() => RawClient.ConnectAsync(host.Game.Port));
            // The chat server still accepts a client while the game server is full: the cap counts
            // for each server on its own.
            await using var chat = await RawClient.ConnectAsync(host.Chat.Port);
        }
        // Disposing the second client aborts its side; the server may notice a little later.
        // Connecting before the count drops could still be refused.
        await WaitUntil(() => host.Game.ConnectionCount == 1);
        await using var again = await RawClient.ConnectAsync(host.Game.Port);
        await again.SendFrameAsync(DevCommands.HEART);
        Assert.Equal(HEART_REPLY, Convert.ToHexString((await again.ReceiveAsync())!));
    }

    [Fact]
    public async Task Close_ends_open_and_new_connections_with_a_close_handshake()
    {
        await using var open = await RawClient.ConnectAsync(m_Host.Game.Port);
        await WaitUntil(() => m_Host.Game.ConnectionCount == 1);
        m_Host.Game.SetFault(SocketFault.Close, true);
        Assert.Null(await open.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, open.Socket.CloseStatus);

        // The fault is still on. Unlike a refusal, it lets the handshake succeed and then closes
        // the new connection.
        await using var late = await RawClient.ConnectAsync(m_Host.Game.Port);
        Assert.Null(await late.ReceiveAsync());
    }

    [Fact]
    public async Task Abort_drops_connections_without_a_close_handshake()
    {
        await using var open = await RawClient.ConnectAsync(m_Host.Game.Port);
        await WaitUntil(() => m_Host.Game.ConnectionCount == 1);
        m_Host.Game.SetFault(SocketFault.Abort, true);
        // Without a close message the read throws instead of returning null, which is what tells
        // an abort from a close.
        var error = await Assert.ThrowsAsync<WebSocketException>(() => open.ReceiveAsync());
        Assert.Equal(WebSocketError.ConnectionClosedPrematurely, error.WebSocketErrorCode);
    }

    [Fact]
    public async Task An_impossible_length_from_a_client_closes_it_with_a_protocol_error()
    {
        await using var client = await RawClient.ConnectAsync(m_Host.Game.Port);
        // The length field is all ones, as in the NegativeLength case, but this time it is the
        // client that sends it.
        await client.SendRawAsync(Convert.FromHexString("0A0B0C0D0200000003E7FFFFFFFF"));
        Assert.Null(await client.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.ProtocolError, client.Socket.CloseStatus);
    }

    [Fact]
    public async Task Stopping_the_host_ends_every_connection_promptly()
    {
        await using var game = await RawClient.ConnectAsync(m_Host.Game.Port);
        await using var chat = await RawClient.ConnectAsync(m_Host.Chat.Port);
        await WaitUntil(() => m_Host.Game.ConnectionCount == 1 && m_Host.Chat.ConnectionCount == 1);
        // Racing the stop against a delay makes a hanging shutdown fail the test. DisposeAsync
        // stops the same host once more afterwards, so StopAsync has to bear a second call.
        var stopping = m_Host.StopAsync();
        Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(RawClient.Wait)));
        // Any exception will do, since how the connection breaks is left open here.
        await Assert.ThrowsAnyAsync<Exception>(() => game.ReceiveAsync());
        await Assert.ThrowsAnyAsync<Exception>(() => RawClient.ConnectAsync(m_Host.Game.Port));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // The deadline uses real time. The condition is tested first, so one that already holds
        // returns at once; otherwise it is polled every 5 ms.
        var deadline = DateTime.UtcNow + RawClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(5);
        }
    }
}
