/*
 * Binds chat commands to a shared room and keeps the table of connections that have joined, keyed
 * by session id. The constructor registers the handlers and gives the room SendToMembers as its
 * broadcast callback, so lines come back from the room for delivery. A join resolves its ticket
 * through the game world and stores the resulting name; sending and paging look the session up in
 * that table first. The base server runs the handlers and raises the event that removes an ended
 * connection.
 */
using System.Collections.Concurrent;
using DevServer.Proto;

namespace DevServer;

/// <summary>
/// The chat server: heartbeats, and the room. A connection joins with the chat ticket of a game
/// login, so every line it sends carries the name of the player the game server knows; lines go to
/// every joined connection, the sender's included. Joined connections may page back through the
/// lines the room keeps.
/// </summary>
public sealed class ChatServer : SocketServer
{
    /// <summary>
    /// Keyed by connection, so one player joined on two connections counts as two members.
    /// </summary>
    private readonly ConcurrentDictionary<int, (SocketSession Session, string Name)> m_Members = new();
    private readonly GameWorld m_World;

    public ChatServer(FaultSwitches faults, DevServerOptions options, ChatRoom room, GameWorld world)
        : base("chat", options.ChatPort, faults, options)
    {
        Room = room;
        m_World = world;
        room.Broadcast = SendToMembers;
        Handle(DevCommands.CHAT_JOIN, OnJoin);
        Handle(DevCommands.CHAT_SEND, OnSend);
        Handle(DevCommands.CHAT_HISTORY, OnHistory);
        Disconnected += session => m_Members.TryRemove(session.Id, out _);
    }

    public ChatRoom Room { get; }

    public int MemberCount => m_Members.Count;

    protected override void OnUnknownCommand(SocketSession session, SocketFrame frame) =>
        session.Send(Command.Error, new ErrorReply { Result = Result.UnknownCommand, Command = frame.Command });

    private void OnJoin(SocketSession session, SocketFrame frame)
    {
        if (!SessionMessages.TryParse(frame, ChatJoinRequest.Parser, out var request))
        {
            session.Send(Command.ChatJoin, new ChatJoinReply { Result = Result.BadRequest });
            return;
        }
        string? name = m_World.NameForTicket(request.Ticket);
        if (name == null)
        {
            session.Send(Command.ChatJoin, new ChatJoinReply { Result = Result.BadTicket });
            return;
        }
        // The reply is queued before the session is added, so on a first join no broadcast line
        // can precede it. Joining again overwrites the entry under the same id.
        Room.Join(name, reply =>
        {
            session.Send(Command.ChatJoin, reply);
            m_Members[session.Id] = (session, name);
        });
    }

    private void OnSend(SocketSession session, SocketFrame frame)
    {
        if (!SessionMessages.TryParse(frame, ChatSendRequest.Parser, out var request))
            session.Send(Command.ChatSend, new ChatSendReply { Result = Result.BadRequest });
        else if (!m_Members.TryGetValue(session.Id, out var member))
            session.Send(Command.ChatSend, new ChatSendReply { Result = Result.NotLoggedIn });
        else
            session.Send(Command.ChatSend, Room.Say(member.Name, request.Text));
    }

    /// <summary>
    /// A refusal for not having joined echoes BeforeId; a body that does not parse has none to
    /// echo.
    /// </summary>
    private void OnHistory(SocketSession session, SocketFrame frame)
    {
        if (!SessionMessages.TryParse(frame, ChatHistoryRequest.Parser, out var request))
            session.Send(Command.ChatHistory, new ChatHistoryReply { Result = Result.BadRequest });
        else if (!m_Members.ContainsKey(session.Id))
            session.Send(Command.ChatHistory, new ChatHistoryReply { Result = Result.NotLoggedIn, BeforeId = request.BeforeId });
        else
            session.Send(Command.ChatHistory, Room.Page(request.BeforeId));
    }

    private void SendToMembers(ChatMessage message)
    {
        // Serialized once, and every member's outbox holds this same array, so it must not be
        // changed afterwards. Send only queues: a member whose outbox is full is dropped and the
        // loop goes on to the others.
        byte[] body = Google.Protobuf.MessageExtensions.ToByteArray(message);
        foreach (var (session, _) in m_Members.Values)
            session.Send(DevCommands.CHAT_MESSAGE, body);
    }
}
