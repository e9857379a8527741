using DevServer.Proto;

namespace DevServer.Tests;

/// <summary>A logged-in game client's world map requests.</summary>
internal static class WorldClient
{
    public static Task<WorldEnterReply> EnterAsync(this GameClient client) =>
        client.RequestAsync(Command.WorldEnter, new WorldEnterRequest(), WorldEnterReply.Parser);

    public static Task<MarchReply> SendMarchAsync(this GameClient client, int pointId, int troops) =>
        client.RequestAsync(Command.MarchSend, new MarchSendRequest { PointId = pointId, Troops = troops }, MarchReply.Parser);

    public static Task<MarchReply> RecallAsync(this GameClient client, long marchId) =>
        client.RequestAsync(Command.MarchRecall, new MarchRecallRequest { MarchId = marchId }, MarchReply.Parser);

    public static Task<AllianceReply> AllianceAsync(this GameClient client, Command command, Google.Protobuf.IMessage request) =>
        client.RequestAsync(command, request, AllianceReply.Parser);

    /// <summary>Logs in (with the player's secret, for a name taken before) and enters the world; fails the test unless both succeed.</summary>
    public static async Task<(GameClient Client, WorldEnterReply World)> SettleAsync(DevServerHost host, string name, string token = "")
    {
        var (client, _) = await GameClient.LoginAsync(host, name, token);
        var world = await client.EnterAsync();
        Assert.Equal(Result.Ok, world.Result);
        return (client, world);
    }

    /// <summary>The next frame of <paramref name="command"/> whose message matches; other frames stay pending.</summary>
    public static async Task<T> ReceiveWhereAsync<T>(this GameClient client, Command command, Google.Protobuf.MessageParser<T> parser, Func<T, bool> match)
        where T : Google.Protobuf.IMessage<T>
    {
        var frame = await client.NextAsync(f => f.Command == (int)command && match(parser.ParseFrom(f.Body)), command.ToString());
        return parser.ParseFrom(frame.Body);
    }

    /// <summary>The next push of the march in that phase.</summary>
    public static Task<March> MarchPushAsync(this GameClient client, long id, MarchPhase phase) =>
        client.ReceiveWhereAsync(Command.WorldMarch, March.Parser, m => m.Id == id && m.Phase == phase);

    public static Task<ResourcePoint> PointPushAsync(this GameClient client, int id, Func<ResourcePoint, bool> match) =>
        client.ReceiveWhereAsync(Command.WorldPoint, ResourcePoint.Parser, p => p.Id == id && match(p));

    /// <summary>The point of a kind in the snapshot of a world with one city.</summary>
    public static ResourcePoint PointOf(WorldEnterReply world, ResourceKind kind) => world.Points.Single(p => p.Kind == kind);
}
