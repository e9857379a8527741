namespace DevServer;

/// <summary>One player as saved: resources by kind (food, wood, stone, gold), production not yet collected (in thousandths), buildings, army, the hash of its secret.</summary>
public sealed class SavedPlayer
{
    public string Name { get; set; } = string.Empty;

    public long[] Resources { get; set; } = new long[GameRules.RESOURCE_KINDS];

    public long[] UncollectedMilli { get; set; } = new long[GameRules.RESOURCE_KINDS];

    /// <summary>Server time (ms) up to which production has been added to the uncollected amounts.</summary>
    public long AccruedUntil { get; set; }

    public List<SavedBuilding> Buildings { get; set; } = new();

    public Dictionary<string, int> Army { get; set; } = new();

    /// <summary>The SHA-256 of the player's secret, in hexadecimal (never the secret itself); absent in states saved before secrets.</summary>
    public string? TokenHash { get; set; }
}
