using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Threading.Channels;
using Kelvo.Network;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// One client connection of a <see cref="SocketServer"/>: a receive loop that decodes frames and hands
/// them to the server, and a single sender that drains a bounded outbox (a WebSocket allows one send at
/// a time) and shapes the bytes as the server's fault switches say.
/// </summary>
public sealed class SocketSession : IFrameSink
{
    private const int OUTBOX_CAPACITY = 1024;
    private const int RECEIVE_BUFFER_SIZE = 16 * 1024;
    private const byte UNKNOWN_PROTOCOL = 7;
    private static readonly TimeSpan s_CloseWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan s_PairWait = TimeSpan.FromMilliseconds(500);

    /// <summary>Stray bytes sent before a frame: a partial magic sequence, then bytes that break it.</summary>
    private static readonly byte[] s_Garbage = [Protocol.HEAD_A, Protocol.HEAD_B, Protocol.HEAD_C, 0x00, 0x7F];

    private readonly WebSocket m_Socket;
    private readonly SocketServer m_Server;
    private readonly FrameDecoder m_Decoder;
    private readonly ILogger m_Logger;
    private readonly Channel<Outgoing> m_Outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(OUTBOX_CAPACITY)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource m_Stop;
    private volatile bool m_Closing;
    private int m_CloseRequested;
    private bool m_CloseSent;

    internal SocketSession(int id, WebSocket socket, SocketServer server, int maxBodyLength, ILogger logger, CancellationToken stopping)
    {
        Id = id;
        m_Socket = socket;
        m_Server = server;
        m_Logger = logger;
        m_Decoder = new FrameDecoder(this, maxBodyLength);
        m_Stop = CancellationTokenSource.CreateLinkedTokenSource(stopping);
    }

    /// <summary>Number of the connection within its server, from 1.</summary>
    public int Id { get; }

    /// <summary>
    /// Queues one frame. False when the session is closing, or when its outbox is full: a client that
    /// does not read is then dropped rather than letting the outbox grow.
    /// </summary>
    public bool Send(int command, byte[]? body, byte protocol = Protocol.PROTOCOL_PB)
    {
        if (m_Outbox.Writer.TryWrite(Outgoing.Frame(protocol, command, body ?? Array.Empty<byte>())))
            return true;
        if (!m_Closing)
        {
            m_Logger.LogWarning("{Server} connection {Id}: outbox full, dropping the connection", m_Server.Name, Id);
            Abort();
        }
        return false;
    }

    /// <summary>Closes with a close handshake after the frames already queued; aborts if the client does not answer.</summary>
    public void Close(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string description = "closing")
    {
        if (Interlocked.Exchange(ref m_CloseRequested, 1) != 0)
            return;
        m_Closing = true;
        if (!m_Outbox.Writer.TryWrite(Outgoing.Closing(status, description)))
            Abort();
        m_Outbox.Writer.TryComplete();
    }

    /// <summary>Drops the connection at once, without a close handshake.</summary>
    public void Abort()
    {
        m_Closing = true;
        m_Socket.Abort();
        try
        {
            m_Stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The session has already ended.
        }
    }

    void IFrameSink.OnFrame(byte protocol, int command, ReadOnlySpan<byte> body) => m_Server.Dispatch(this, new SocketFrame(protocol, command, body.ToArray()));

    internal async Task RunAsync()
    {
        Task sender = Task.Run(SendLoopAsync);
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            m_Logger.LogDebug("{Server} connection {Id}: receive ended: {Message}", m_Server.Name, Id, error.Message);
        }
        m_Closing = true;
        m_Outbox.Writer.TryComplete();
        await sender;
        m_Stop.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[RECEIVE_BUFFER_SIZE];
        while (true)
        {
            var result = await m_Socket.ReceiveAsync(buffer.AsMemory(), m_Stop.Token);
            switch (result.MessageType)
            {
                case WebSocketMessageType.Close:
                    Close();
                    return;
                case WebSocketMessageType.Binary when !m_Decoder.Feed(buffer.AsSpan(0, result.Count)):
                    m_Logger.LogWarning("{Server} connection {Id}: a frame header announced an impossible body length", m_Server.Name, Id);
                    Close(WebSocketCloseStatus.ProtocolError, "bad frame length");
                    return;
            }
        }
    }

    private async Task SendLoopAsync()
    {
        var reader = m_Outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(m_Stop.Token))
            {
                while (reader.TryRead(out var item))
                {
                    if (m_CloseSent)
                        continue;
                    if (item.IsClose)
                        await SendCloseAsync(item);
                    else
                        await SendFrameAsync(item, reader);
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            m_Logger.LogDebug("{Server} connection {Id}: send ended: {Message}", m_Server.Name, Id, error.Message);
        }
    }

    private async Task SendCloseAsync(Outgoing close)
    {
        m_CloseSent = true;
        if (m_Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            await m_Socket.CloseOutputAsync(close.Status, close.Description, m_Stop.Token);
        // A client that never answers the close is dropped after a while.
        m_Stop.CancelAfter(s_CloseWait);
    }

    private async Task SendFrameAsync(Outgoing item, ChannelReader<Outgoing> reader)
    {
        if (IsOn(SocketFault.UnknownProtocol))
            await SendMessageAsync(SocketHandler.Encode(item.Command, item.Body, UNKNOWN_PROTOCOL));
        if (IsOn(SocketFault.NegativeLength))
            await SendMessageAsync(BadHeader(item.Command, -1));
        if (IsOn(SocketFault.OversizedLength))
            await SendMessageAsync(BadHeader(item.Command, m_Decoder.MaxBodyLength + 1));

        byte[] message = Encode(item);
        if (IsOn(SocketFault.TwoFrames) && await NextFrameWithinAsync(reader, s_PairWait) is { } second)
            message = [.. message, .. Encode(second)];
        if (IsOn(SocketFault.GarbagePrefix))
            message = [.. s_Garbage, .. message];

        if (IsOn(SocketFault.SplitFrame))
        {
            int first = Math.Min(5, message.Length);
            int middle = first + (message.Length - first) / 2;
            await SendMessageAsync(message.AsMemory(0, first));
            await SendMessageAsync(message.AsMemory(first, middle - first));
            await SendMessageAsync(message.AsMemory(middle));
        }
        else
        {
            await SendMessageAsync(message);
        }
    }

    /// <summary>The next queued frame if one arrives within <paramref name="wait"/>; a queued close is left in place.</summary>
    private async Task<Outgoing?> NextFrameWithinAsync(ChannelReader<Outgoing> reader, TimeSpan wait)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
        timeout.CancelAfter(wait);
        try
        {
            if (!await reader.WaitToReadAsync(timeout.Token))
                return null;
        }
        catch (OperationCanceledException) when (!m_Stop.IsCancellationRequested)
        {
            return null;
        }
        return reader.TryPeek(out var next) && !next.IsClose && reader.TryRead(out next) ? next : null;
    }

    private bool IsOn(SocketFault fault) => m_Server.IsOn(fault);

    private static byte[] Encode(Outgoing item) => SocketHandler.Encode(item.Command, item.Body, item.Protocol);

    private static byte[] BadHeader(int command, int length)
    {
        byte[] header = SocketHandler.CreateMessage(command, 0, Protocol.PROTOCOL_PB);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(Protocol.OFFSET_LENGTH), length);
        return header;
    }

    private ValueTask SendMessageAsync(ReadOnlyMemory<byte> message) =>
        m_Socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, m_Stop.Token);

    /// <summary>A queued frame, or the close that ends the outbox.</summary>
    private sealed record Outgoing(byte Protocol, int Command, byte[] Body, bool IsClose, WebSocketCloseStatus Status, string Description)
    {
        public static Outgoing Frame(byte protocol, int command, byte[] body) => new(protocol, command, body, false, default, string.Empty);

        public static Outgoing Closing(WebSocketCloseStatus status, string description) => new(0, 0, Array.Empty<byte>(), true, status, description);
    }
}
