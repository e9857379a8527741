using DevServer.Proto;

namespace DevServer;

/// <summary>
/// Command ids the development servers understand: the host's heartbeats, and the demo game's
/// commands of game/proto/common.proto (their bodies are the messages of game.proto and chat.proto).
/// </summary>
public static class DevCommands
{
    /// <summary>Heartbeat sent by the client.</summary>
    public const int HEART = 999;

    /// <summary>Answer to <see cref="HEART"/>.</summary>
    public const int HEART_REPLY = 998;

    /// <summary>Game server: answered with the same command, protocol and body.</summary>
    public const int ECHO = (int)Command.Echo;

    /// <summary>Chat server: a chat line from a joined client (ChatSendRequest), answered with ChatSendReply.</summary>
    public const int CHAT_SEND = (int)Command.ChatSend;

    /// <summary>Chat server: a chat line broadcast to every joined client, the sender included (ChatMessage).</summary>
    public const int CHAT_MESSAGE = (int)Command.ChatMessage;

    /// <summary>Chat server: joining the room with the ticket of a game login (ChatJoinRequest, answered with ChatJoinReply).</summary>
    public const int CHAT_JOIN = (int)Command.ChatJoin;

    /// <summary>Chat server: a page of older lines for a joined client (ChatHistoryRequest, answered with ChatHistoryReply).</summary>
    public const int CHAT_HISTORY = (int)Command.ChatHistory;
}
