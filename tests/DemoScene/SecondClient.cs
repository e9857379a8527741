using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using DevServer;
using DevServer.Proto;
using Google.Protobuf;
using Kelvo.Network;

namespace DemoScene;

/// <summary>
/// Another player, headless and written in C#: logs in to the game server, joins the chat with the
/// login's ticket and says something, or acts on the world map, speaking the frames and messages the
/// demo's scripts speak.
/// </summary>
public sealed class SecondClient : IAsyncDisposable
{
    /// <summary>
    /// Applies to each connect, send and receive on its own, so one request may take up to 20
    /// seconds: 10 to send and 10 for its reply.
    /// </summary>
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(10);

    /// <summary>The secrets this client was given, per server and name, as a player's device keeps them.</summary>
    private static readonly ConditionalWeakTable<DevServerHost, ConcurrentDictionary<string, string>> s_Tokens = new();

    private readonly Connection m_Game;
    private readonly Connection m_Chat;

    private SecondClient(Connection game, Connection chat)
    {
        m_Game = game;
        m_Chat = chat;
    }

    /// <summary>
    /// Logs <paramref name="name"/> in with <paramref name="token"/>, or with the secret this client kept
    /// from its first login of the name on <paramref name="server"/>, and joins the chat.
    /// </summary>
    public static async Task<SecondClient> JoinAsync(DevServerHost server, string name, string? token = null)
    {
        var kept = s_Tokens.GetOrCreateValue(server);
        var game = await Connection.OpenAsync(server.Game.Port);
        var login = await game.RequestAsync(Command.Login, new LoginRequest { Name = name, Token = token ?? kept.GetValueOrDefault(name, "") }, LoginReply.Parser);
        if (login.Result != Result.Ok)
            throw new InvalidOperationException($"the login of {name} was refused: {login.Result}");
        if (login.Token.Length > 0)
            kept[name] = login.Token;
        var chat = await Connection.OpenAsync(server.Chat.Port);
        var join = await chat.RequestAsync(Command.ChatJoin, new ChatJoinRequest { Ticket = login.ChatTicket }, ChatJoinReply.Parser);
        if (join.Result != Result.Ok)
            throw new InvalidOperationException($"{name} could not join the chat: {join.Result}");
        return new SecondClient(game, chat);
    }

    /// <summary>A request of the game server answered with <typeparamref name="T"/> (the world map's, say); pushes meanwhile wait their turn.</summary>
    public Task<T> RequestAsync<T>(Command command, IMessage request, MessageParser<T> parser) where T : IMessage<T> =>
        m_Game.RequestAsync(command, request, parser);

    /// <summary>
    /// Returns once the server has accepted the line, and throws if it refuses it.
    /// </summary>
    public async Task SayAsync(string text)
    {
        var reply = await m_Chat.RequestAsync(Command.ChatSend, new ChatSendRequest { Text = text }, ChatSendReply.Parser);
        if (reply.Result != Result.Ok)
            throw new InvalidOperationException($"the chat refused the line: {reply.Result}");
    }

    /// <summary>The next chat line from <paramref name="sender"/> that this client receives.</summary>
    public async Task<ChatMessage> HearAsync(string sender)
    {
        // Lines from other senders are dropped for good, and each one received starts a new 10
        // second wait.
        while (true)
        {
            var line = await m_Chat.ReceiveAsync(Command.ChatMessage, ChatMessage.Parser);
            if (line.Sender == sender)
                return line;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_Chat.DisposeAsync();
        await m_Game.DisposeAsync();
    }

    private sealed class Connection : IFrameSink, IAsyncDisposable
    {
        private readonly ClientWebSocket m_Socket = new();
        private readonly FrameDecoder m_Decoder;
        private readonly Channel<(int Command, byte[] Body)> m_Frames = Channel.CreateUnbounded<(int, byte[])>();
        /// <summary>
        /// Touched without a lock by the code that receives, so a connection serves one request or
        /// receive at a time.
        /// </summary>
        private readonly List<(int Command, byte[] Body)> m_Held = new();
        private Task m_Reader = Task.CompletedTask;

        private Connection()
        {
            m_Decoder = new FrameDecoder(this);
        }

        public static async Task<Connection> OpenAsync(int port)
        {
            var connection = new Connection();
            using var timeout = new CancellationTokenSource(s_Wait);
            await connection.m_Socket.ConnectAsync(new Uri($"{DevServerHost.SOCKET_HOST}:{port}"), timeout.Token);
            // Started only after connecting: the read loop runs while the socket is open, so
            // earlier it would end at once and close the channel.
            connection.m_Reader = Task.Run(connection.ReadAsync);
            return connection;
        }

        /// <summary>
        /// A reply is recognised by carrying the request's command number, nothing more.
        /// </summary>
        public async Task<T> RequestAsync<T>(Command command, IMessage request, MessageParser<T> parser) where T : IMessage<T>
        {
            using var timeout = new CancellationTokenSource(s_Wait);
            await m_Socket.SendAsync(SocketHandler.Encode((int)command, request.ToByteArray(), Protocol.PROTOCOL_PB), WebSocketMessageType.Binary, true, timeout.Token);
            return await ReceiveAsync(command, parser);
        }

        /// <summary>The next frame of a command; frames of other commands wait for their turn.</summary>
        public async Task<T> ReceiveAsync<T>(Command command, MessageParser<T> parser) where T : IMessage<T>
        {
            using var timeout = new CancellationTokenSource(s_Wait);
            while (true)
            {
                // Takes the oldest match, so frames of one command come out in order of arrival.
                // If a ChatMessage comes before the awaited ChatSend reply, it is held at index 0,
                // the reply at 1 is removed and returned, and the message stays for a later
                // HearAsync.
                int held = m_Held.FindIndex(f => f.Command == (int)command);
                if (held >= 0)
                {
                    var frame = m_Held[held];
                    m_Held.RemoveAt(held);
                    return parser.ParseFrom(frame.Body);
                }
                m_Held.Add(await m_Frames.Reader.ReadAsync(timeout.Token));
            }
        }

        void IFrameSink.OnFrame(byte protocol, int command, ReadOnlySpan<byte> body) => m_Frames.Writer.TryWrite((command, body.ToArray()));

        private async Task ReadAsync()
        {
            var buffer = new byte[8192];
            try
            {
                while (m_Socket.State == WebSocketState.Open)
                {
                    var result = await m_Socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                        break;
                    // A message over 8192 bytes arrives in several pieces; each is fed as it
                    // comes, and finding where frames end is left to the decoder.
                    m_Decoder.Feed(buffer.AsSpan(0, result.Count));
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            // Makes a pending receive fail at once when the connection ends, instead of waiting
            // out its timeout; frames already queued can still be read.
            m_Frames.Writer.TryComplete();
        }

        public async ValueTask DisposeAsync()
        {
            // The read loop waits without a timeout, so the socket is aborted first to end it. The
            // loop swallows the resulting exception, and awaiting it last leaves no task behind.
            m_Socket.Abort();
            m_Socket.Dispose();
            await m_Reader;
        }
    }
}
