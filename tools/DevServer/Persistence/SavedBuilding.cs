using DevServer.Proto;

namespace DevServer;

/// <summary>One building as saved; both upgrade times are 0 while it is idle.</summary>
public sealed class SavedBuilding
{
    public int Id { get; set; }

    public BuildingType Type { get; set; }

    public int Level { get; set; }

    public long UpgradeStartedAt { get; set; }

    public long UpgradeEndsAt { get; set; }
}
