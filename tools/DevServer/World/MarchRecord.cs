using DevServer.Proto;
using Kelvo.Map;

namespace DevServer;

/// <summary>
/// A march as the world keeps it (under the world's lock): out from its owner's city to a resource point,
/// gathering there, and back, each phase ending at a time of the server's clock.
/// </summary>
internal sealed class MarchRecord
{
    public required long Id { get; init; }

    public required string PlayerKey { get; init; }

    public required int PointId { get; init; }

    public required GridCell From { get; init; }

    public required GridCell To { get; init; }

    public required int Troops { get; init; }

    public MarchPhase Phase { get; set; } = MarchPhase.MarchOutbound;

    public long StartedAt { get; init; }

    public long ArrivesAt { get; init; }

    public long GatherEndsAt { get; set; }

    public long ReturnStartedAt { get; set; }

    /// <summary>The share of the way out the return starts from.</summary>
    public double ReturnFrom { get; set; } = 1;

    public long HomeAt { get; set; }

    /// <summary>What it carries, by resource kind (food, wood, stone, gold).</summary>
    public long[] Load { get; init; } = new long[GameRules.RESOURCE_KINDS];

    public bool Recalled { get; set; }

    /// <summary>When its current phase ends.</summary>
    public long PhaseEndsAt => Phase switch
    {
        MarchPhase.MarchOutbound => ArrivesAt,
        MarchPhase.MarchGathering => GatherEndsAt,
        _ => HomeAt,
    };

    /// <summary>Whether it still holds its point (until it leaves it).</summary>
    public bool HoldsPoint => Phase is MarchPhase.MarchOutbound or MarchPhase.MarchGathering;

    public March ToMessage(string playerName) => new()
    {
        Id = Id,
        Player = playerName,
        PointId = PointId,
        FromX = From.X,
        FromY = From.Y,
        ToX = To.X,
        ToY = To.Y,
        Troops = Troops,
        Phase = Phase,
        StartedAt = StartedAt,
        ArrivesAt = ArrivesAt,
        GatherEndsAt = GatherEndsAt,
        ReturnStartedAt = ReturnStartedAt,
        ReturnFrom = ReturnFrom,
        HomeAt = HomeAt,
        Load = GameRules.ToMessage(Load),
        Recalled = Recalled,
    };

    public SavedMarch Save() => new()
    {
        Id = Id,
        Player = PlayerKey,
        PointId = PointId,
        FromX = From.X,
        FromY = From.Y,
        ToX = To.X,
        ToY = To.Y,
        Troops = Troops,
        Phase = Phase,
        StartedAt = StartedAt,
        ArrivesAt = ArrivesAt,
        GatherEndsAt = GatherEndsAt,
        ReturnStartedAt = ReturnStartedAt,
        ReturnFrom = ReturnFrom,
        HomeAt = HomeAt,
        Load = (long[])Load.Clone(),
        Recalled = Recalled,
    };
}
