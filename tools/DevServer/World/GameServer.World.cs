/*
 * Connects the world map to the network in both directions. RegisterWorld ties each command to its
 * parser, a GameWorld call and a maker of failure replies. Changes come back through WorldPushed
 * to PushWorld, which picks the receiving sessions.
 */
using DevServer.Proto;

namespace DevServer;

// The world map's commands, and its pushes: to every logged-in connection, or to one player's.
public sealed partial class GameServer
{
    /// <summary>
    /// Call once per server: a second call would subscribe PushWorld again and send each push
    /// twice.
    /// </summary>
    private void RegisterWorld()
    {
        Request(Command.WorldEnter, WorldEnterRequest.Parser, (key, _) => World.EnterWorld(key), result => new WorldEnterReply { Result = result, ServerTime = World.Now });
        Request(Command.MarchSend, MarchSendRequest.Parser, (key, request) => World.SendMarch(key, request.PointId, request.Troops), MarchFailure);
        Request(Command.MarchRecall, MarchRecallRequest.Parser, (key, request) => World.RecallMarch(key, request.MarchId), MarchFailure);
        Request(Command.AllianceList, AllianceListRequest.Parser, (key, _) => World.ListAlliances(key), result => new AllianceListReply { Result = result, ServerTime = World.Now });
        Request(Command.AllianceCreate, AllianceCreateRequest.Parser, (key, request) => World.CreateAlliance(key, request.Name), AllianceFailure);
        Request(Command.AllianceJoin, AllianceJoinRequest.Parser, (key, request) => World.JoinAlliance(key, request.AllianceId), AllianceFailure);
        Request(Command.AllianceLeave, AllianceLeaveRequest.Parser, (key, _) => World.LeaveAlliance(key), AllianceFailure);
        World.WorldPushed += PushWorld;
    }

    /// <summary>
    /// Leaves March unset, so the reply carries only the result and the server's clock.
    /// </summary>
    private MarchReply MarchFailure(Result result) => new() { Result = result, ServerTime = World.Now };

    private AllianceReply AllianceFailure(Result result) => new() { Result = result, ServerTime = World.Now };

    /// <summary>
    /// Runs on the thread draining the world's outbox, one push at a time and outside the world's
    /// lock. An exception here is logged there and ends this push, so sessions later in the loop
    /// miss it.
    /// </summary>
    private void PushWorld(WorldPush push)
    {
        lock (m_BindLock)
        {
            if (push.PlayerKey == null)
            {
                foreach (var session in m_SessionOf.Values)
                    session.Send(push.Command, push.Message);
            }
            else if (m_SessionOf.TryGetValue(push.PlayerKey, out var session))
            {
                // A player with no session is skipped, and the push is not kept for later.
                session.Send(push.Command, push.Message);
            }
        }
    }
}
