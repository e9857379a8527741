using DevServer.Proto;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The game server: heartbeats, the echo command, and the demo game's commands over the world (the
/// player's city, collecting, upgrading, the ranking of all players by power). A
/// connection logs in with a player name and acts for that player from then on; a newer login of the
/// same player takes over and the older connection is told so (KICKED) and closed. Upgrades that
/// finish are pushed to the player's connection (UPGRADE_DONE); the world map's changes go to every logged-in
/// connection.
/// </summary>
public sealed partial class GameServer : SocketServer
{
    private readonly object m_BindLock = new();
    private readonly Dictionary<int, string> m_PlayerOf = new();
    private readonly Dictionary<string, SocketSession> m_SessionOf = new(StringComparer.Ordinal);

    public GameServer(FaultSwitches faults, DevServerOptions options, GameWorld world)
        : base("game", options.GamePort, faults, options)
    {
        World = world;
        Handle(DevCommands.ECHO, (session, frame) => session.Send(frame.Command, frame.Body, frame.Protocol));
        Handle((int)Command.Login, OnLogin);
        Request(Command.State, StateRequest.Parser, (key, _) => World.State(key), result => new StateReply { Result = result, ServerTime = World.Now });
        Request(Command.Collect, CollectRequest.Parser, (key, _) => World.Collect(key), result => new CollectReply { Result = result, ServerTime = World.Now });
        Request(Command.Upgrade, UpgradeRequest.Parser, (key, request) => World.Upgrade(key, request.BuildingId), result => new UpgradeReply { Result = result, ServerTime = World.Now });
        Request(Command.Ranking, RankingRequest.Parser, (key, request) => World.Ranking(key, request.Offset, request.Count), result => new RankingReply { Result = result, ServerTime = World.Now });
        world.UpgradeFinished += Push;
        RegisterWorld();
        Disconnected += Unbind;
    }

    public GameWorld World { get; }

    /// <summary>The key of the player a connection is logged in as, or null.</summary>
    public string? PlayerOf(SocketSession session)
    {
        lock (m_BindLock)
            return m_PlayerOf.GetValueOrDefault(session.Id);
    }

    protected override void OnUnknownCommand(SocketSession session, SocketFrame frame) =>
        session.Send(Command.Error, new ErrorReply { Result = Result.UnknownCommand, Command = frame.Command });

    private void OnLogin(SocketSession session, SocketFrame frame)
    {
        if (!SessionMessages.TryParse(frame, LoginRequest.Parser, out var request))
        {
            session.Send(Command.Login, new LoginReply { Result = Result.BadRequest, ServerTime = World.Now });
            return;
        }
        var reply = World.Login(request.Name, request.Token, out string? key);
        lock (m_BindLock)
        {
            if (key != null)
                Bind(session, key);
            session.Send(Command.Login, reply);
        }
        Logger.LogInformation("{Server} connection {Id}: login of '{Player}': {Result}", Name, session.Id, request.Name, reply.Result);
    }

    /// <summary>A request of a logged-in connection: a body that does not parse, or no login yet, gets the reply made by <paramref name="fail"/>.</summary>
    private void Request<T>(Command command, MessageParser<T> parser, Func<string, T, IMessage> handle, Func<Result, IMessage> fail) where T : IMessage<T>
    {
        Handle((int)command, (session, frame) =>
        {
            IMessage reply;
            if (!SessionMessages.TryParse(frame, parser, out var request))
                reply = fail(Result.BadRequest);
            else if (PlayerOf(session) is not { } key)
                reply = fail(Result.NotLoggedIn);
            else
                reply = handle(key, request);
            session.Send(command, reply);
        });
    }

    /// <summary>Makes <paramref name="session"/> the player's connection; a connection the player had before is told and closed. Under the bind lock.</summary>
    private void Bind(SocketSession session, string key)
    {
        if (m_PlayerOf.TryGetValue(session.Id, out string? previous) && previous != key && m_SessionOf.GetValueOrDefault(previous) == session)
            m_SessionOf.Remove(previous);
        if (m_SessionOf.TryGetValue(key, out var older) && older != session)
        {
            m_PlayerOf.Remove(older.Id);
            older.Send(Command.Kicked, new Kicked { Reason = Result.LoggedInElsewhere });
            older.Close();
        }
        m_PlayerOf[session.Id] = key;
        m_SessionOf[key] = session;
    }

    private void Unbind(SocketSession session)
    {
        lock (m_BindLock)
        {
            if (m_PlayerOf.Remove(session.Id, out string? key) && m_SessionOf.GetValueOrDefault(key) == session)
                m_SessionOf.Remove(key);
        }
    }

    private void Push(string key, UpgradeDone push)
    {
        lock (m_BindLock)
        {
            if (m_SessionOf.TryGetValue(key, out var session))
                session.Send(Command.UpgradeDone, push);
        }
    }
}
