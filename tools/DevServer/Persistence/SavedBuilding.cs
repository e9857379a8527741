using DevServer.Proto;

namespace DevServer;

/// <summary>One building as saved; both upgrade times are 0 while it is idle.</summary>
public sealed class SavedBuilding
{
    public int Id { get; set; }

    public BuildingType Type { get; set; }

    public int Level { get; set; }

    /// <summary>The plot; 0 in files written before buildings had plots (the building then takes the plot a new city gives its id).</summary>
    public int Plot { get; set; }

    public long UpgradeStartedAt { get; set; }

    public long UpgradeEndsAt { get; set; }
}
