namespace DevServer;

/// <summary>Settings of the world map of a <see cref="DevServerHost"/>.</summary>
public sealed class WorldOptions
{
    /// <summary>
    /// The folder of the world data the packer built (data.csv and tree.gd, as in the package's "world_data"):
    /// its blocked cells and trees hold no city and no resource point. Absent: no cell is blocked.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>How fast marches go, in ground units a second (a cell is about 4.5 units across).</summary>
    public double MarchSpeed { get; init; } = 2;

    /// <summary>How long gathering a full load takes; a smaller load takes its share of it.</summary>
    public double GatherSeconds { get; init; } = 20;
}
