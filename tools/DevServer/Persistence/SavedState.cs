namespace DevServer;

/// <summary>What the development server keeps across restarts: the players, the world map and the chat room's recent lines.</summary>
public sealed class SavedState
{
    public const int CURRENT_VERSION = 1;

    public int Version { get; set; } = CURRENT_VERSION;

    public List<SavedPlayer> Players { get; set; } = new();

    /// <summary>The world map; absent in files written before there was one (the world then starts empty).</summary>
    public SavedWorld? World { get; set; }

    public List<SavedChatLine> Chat { get; set; } = new();

    /// <summary>The id the next chat line gets.</summary>
    public long NextChatId { get; set; } = 1;
}
