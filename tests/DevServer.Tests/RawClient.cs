/*
 * Drives the server's sockets at the level of raw bytes, so tests can send broken or split frames
 * and see exactly how replies are cut into messages. A test connects, sends, then reads either
 * whole messages or decoded frames, and disposes the client at the end. Connecting, sending and
 * receiving are bounded by a timeout, so a silent server fails the test instead of hanging it.
 */
using System.Net.WebSockets;
using Kelvo.Network;

namespace DevServer.Tests;

/// <summary>A bare WebSocket client that sends frames and reads the server's messages byte for byte.</summary>
internal sealed class RawClient : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket m_Socket = new();

    public WebSocket Socket => m_Socket;

    public static async Task<RawClient> ConnectAsync(int port)
    {
        var client = new RawClient();
        using var timeout = new CancellationTokenSource(Wait);
        await client.m_Socket.ConnectAsync(new Uri($"{DevServerHost.SOCKET_HOST}:{port}"), timeout.Token);
        return client;
    }

    public Task SendFrameAsync(int command, byte[]? body = null, byte protocol = Protocol.PROTOCOL_PB) =>
        SendRawAsync(SocketHandler.Encode(command, body, protocol));

    public async Task SendRawAsync(byte[] message)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await m_Socket.SendAsync(message, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>The next whole message, or null when the server closed; fails the test when nothing comes in time.</summary>
    public async Task<byte[]?> ReceiveAsync(TimeSpan? wait = null)
    {
        // Running out of time cancels the receive, which also aborts a ClientWebSocket, so the
        // client is of no use afterwards.
        using var timeout = new CancellationTokenSource(wait ?? Wait);
        var message = new MemoryStream();
        // A message longer than the buffer arrives in several reads, which are joined until
        // EndOfMessage.
        var buffer = new byte[4096];
        while (true)
        {
            var result = await m_Socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return message.ToArray();
        }
    }

    /// <summary>Reads messages until <paramref name="count"/> frames are decoded from them.</summary>
    public async Task<List<(byte Protocol, int Command, byte[] Body)>> ReceiveFramesAsync(int count)
    {
        // Decoder and sink last for this one call. The count is checked after a whole message is
        // fed, so more frames than asked for may be returned, and a partial frame left at the end
        // is not carried into the next call.
        var sink = new Sink();
        var decoder = new FrameDecoder(sink);
        while (sink.Frames.Count < count)
        {
            byte[] message = await ReceiveAsync() ?? throw new InvalidOperationException("closed while waiting for frames");
            decoder.Feed(message);
        }
        return sink.Frames;
    }

    public async ValueTask DisposeAsync()
    {
        // Aborting skips the close handshake, so disposal does not wait for the server to answer.
        m_Socket.Abort();
        m_Socket.Dispose();
        await Task.CompletedTask;
    }

    private sealed class Sink : IFrameSink
    {
        public List<(byte Protocol, int Command, byte[] Body)> Frames { get; } = new();

        /// <summary>
        /// The span cannot be kept in a list, so the body is copied.
        /// </summary>
        public void OnFrame(byte protocol, int command, ReadOnlySpan<byte> body) => Frames.Add((protocol, command, body.ToArray()));
    }
}
