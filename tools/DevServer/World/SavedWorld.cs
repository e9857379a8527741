namespace DevServer;

/// <summary>The world map as saved: cities, resource points, marches under way, alliances, the latest reports and the next ids.</summary>
public sealed class SavedWorld
{
    public List<SavedCity> Cities { get; set; } = new();

    public List<SavedPoint> Points { get; set; } = new();

    public List<SavedMarch> Marches { get; set; } = new();

    public List<SavedAlliance> Alliances { get; set; } = new();

    public List<SavedReport> Reports { get; set; } = new();

    public long NextMarchId { get; set; } = 1;

    public int NextPointId { get; set; } = 1;

    public long NextAllianceId { get; set; } = 1;
}
