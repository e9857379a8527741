using DevServer.Proto;

namespace DevServer;

/// <summary>An alliance as saved: its members are player keys, the leader first.</summary>
public sealed class SavedAlliance
{
    public long Id { get; set; }

    public string Name { get; set; } = string.Empty;

    public AllianceColor Color { get; set; }

    public long FoundedAt { get; set; }

    public List<string> Members { get; set; } = new();
}
