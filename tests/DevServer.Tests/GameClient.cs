using DevServer.Proto;
using Google.Protobuf;
using Kelvo.Network;

namespace DevServer.Tests;

/// <summary>
/// A client of the game or chat server speaking protocol-buffers bodies over a real WebSocket. Frames
/// that arrive while another is awaited are kept, in order, for later.
/// </summary>
internal sealed class GameClient : IAsyncDisposable, IFrameSink
{
    private readonly RawClient m_Raw;
    private readonly FrameDecoder m_Decoder;
    private readonly List<(byte Protocol, int Command, byte[] Body)> m_Pending = new();

    private GameClient(RawClient raw)
    {
        m_Raw = raw;
        m_Decoder = new FrameDecoder(this);
    }

    public RawClient Raw => m_Raw;

    public static async Task<GameClient> ConnectAsync(int port) => new(await RawClient.ConnectAsync(port));

    /// <summary>Connects to the game server and logs in (with the player's secret, for a name taken before); fails the test unless the login succeeds.</summary>
    public static async Task<(GameClient Client, LoginReply Reply)> LoginAsync(DevServerHost host, string name, string token = "")
    {
        var client = await ConnectAsync(host.Game.Port);
        var reply = await client.RequestAsync(Command.Login, new LoginRequest { Name = name, Token = token }, LoginReply.Parser);
        Assert.Equal(Result.Ok, reply.Result);
        return (client, reply);
    }

    /// <summary>Connects to the chat server and joins with a game login's ticket.</summary>
    public static async Task<(GameClient Client, ChatJoinReply Reply)> JoinChatAsync(DevServerHost host, string ticket)
    {
        var client = await ConnectAsync(host.Chat.Port);
        var reply = await client.RequestAsync(Command.ChatJoin, new ChatJoinRequest { Ticket = ticket }, ChatJoinReply.Parser);
        return (client, reply);
    }

    public Task SendAsync(Command command, IMessage message) => m_Raw.SendFrameAsync((int)command, message.ToByteArray());

    public async Task<T> RequestAsync<T>(Command command, IMessage request, MessageParser<T> parser) where T : IMessage<T>
    {
        await SendAsync(command, request);
        return await ReceiveAsync(command, parser);
    }

    /// <summary>The next frame of <paramref name="command"/>, parsed; other frames stay pending.</summary>
    public async Task<T> ReceiveAsync<T>(Command command, MessageParser<T> parser) where T : IMessage<T>
    {
        var frame = await NextAsync(f => f.Command == (int)command, command.ToString());
        Assert.Equal(Protocol.PROTOCOL_PB, frame.Protocol);
        return parser.ParseFrom(frame.Body);
    }

    public async Task<(byte Protocol, int Command, byte[] Body)> NextAsync(Func<(byte Protocol, int Command, byte[] Body), bool> match, string what)
    {
        while (true)
        {
            int index = m_Pending.FindIndex(f => match(f));
            if (index >= 0)
            {
                var frame = m_Pending[index];
                m_Pending.RemoveAt(index);
                return frame;
            }
            byte[] message = await m_Raw.ReceiveAsync() ?? throw new InvalidOperationException("the server closed while " + what + " was awaited");
            m_Decoder.Feed(message);
        }
    }

    /// <summary>Whether a frame of <paramref name="command"/> arrived, reading for a short while.</summary>
    public async Task<bool> GetsWithinAsync(Command command, TimeSpan wait)
    {
        if (m_Pending.Exists(f => f.Command == (int)command))
            return true;
        try
        {
            while (true)
            {
                byte[]? message = await m_Raw.ReceiveAsync(wait);
                if (message == null)
                    return false;
                m_Decoder.Feed(message);
                if (m_Pending.Exists(f => f.Command == (int)command))
                    return true;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    void IFrameSink.OnFrame(byte protocol, int command, ReadOnlySpan<byte> body) => m_Pending.Add((protocol, command, body.ToArray()));

    public ValueTask DisposeAsync() => m_Raw.DisposeAsync();
}
