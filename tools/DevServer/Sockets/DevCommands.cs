namespace DevServer;

/// <summary>Command ids the development servers understand.</summary>
public static class DevCommands
{
    /// <summary>Heartbeat sent by the client.</summary>
    public const int HEART = 999;

    /// <summary>Answer to <see cref="HEART"/>.</summary>
    public const int HEART_REPLY = 998;

    /// <summary>Game server: answered with the same command, protocol and body.</summary>
    public const int ECHO = 100;

    /// <summary>Chat server: a chat line from a client; its body goes to every connected client as <see cref="CHAT_MESSAGE"/>.</summary>
    public const int CHAT_SEND = 200;

    /// <summary>Chat server: a chat line broadcast to every client, the sender included.</summary>
    public const int CHAT_MESSAGE = 201;
}
