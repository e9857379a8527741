namespace DevServer;

/// <summary>The chat server: heartbeats, and every chat line broadcast to every connected client.</summary>
public sealed class ChatServer : SocketServer
{
    public ChatServer(FaultSwitches faults, DevServerOptions options)
        : base("chat", options.ChatPort, faults, options)
    {
        Handle(DevCommands.CHAT_SEND, (_, frame) => Broadcast(DevCommands.CHAT_MESSAGE, frame.Body, frame.Protocol));
    }
}
