namespace DevServer;

/// <summary>A player's city as saved: the player's key and the cell.</summary>
public sealed class SavedCity
{
    public string Player { get; set; } = string.Empty;

    public int X { get; set; }

    public int Y { get; set; }
}
