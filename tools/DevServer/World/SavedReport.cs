using DevServer.Proto;

namespace DevServer;

/// <summary>The report of a march that came home, as saved and as kept for its owner.</summary>
public sealed class SavedReport
{
    /// <summary>The owner's key.</summary>
    public string Player { get; set; } = string.Empty;

    public long MarchId { get; set; }

    public int PointId { get; set; }

    public ResourceKind Kind { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public int Troops { get; set; }

    public long[] Gathered { get; set; } = new long[GameRules.RESOURCE_KINDS];

    public long StartedAt { get; set; }

    public long HomeAt { get; set; }

    public bool Recalled { get; set; }

    public MarchReport ToMessage() => new()
    {
        MarchId = MarchId,
        PointId = PointId,
        Kind = Kind,
        X = X,
        Y = Y,
        Troops = Troops,
        Gathered = GameRules.ToMessage(Gathered),
        StartedAt = StartedAt,
        HomeAt = HomeAt,
        Recalled = Recalled,
    };
}
