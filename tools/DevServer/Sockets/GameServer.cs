namespace DevServer;

/// <summary>The game server: heartbeats and the echo command; the demo game's commands register here.</summary>
public sealed class GameServer : SocketServer
{
    public GameServer(FaultSwitches faults, DevServerOptions options)
        : base("game", options.GamePort, faults, options)
    {
        Handle(DevCommands.ECHO, (session, frame) => session.Send(frame.Command, frame.Body, frame.Protocol));
    }
}
