using DevServer.Proto;

namespace DevServer;

/// <summary>A march under way as saved (the times of the phases it has not reached yet are 0).</summary>
public sealed class SavedMarch
{
    public long Id { get; set; }

    /// <summary>The owner's key.</summary>
    public string Player { get; set; } = string.Empty;

    public int PointId { get; set; }

    public int FromX { get; set; }

    public int FromY { get; set; }

    public int ToX { get; set; }

    public int ToY { get; set; }

    public int Troops { get; set; }

    public MarchPhase Phase { get; set; }

    public long StartedAt { get; set; }

    public long ArrivesAt { get; set; }

    public long GatherEndsAt { get; set; }

    public long ReturnStartedAt { get; set; }

    public double ReturnFrom { get; set; } = 1;

    public long HomeAt { get; set; }

    public long[] Load { get; set; } = new long[GameRules.RESOURCE_KINDS];

    public bool Recalled { get; set; }
}
