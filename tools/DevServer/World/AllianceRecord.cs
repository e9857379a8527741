using DevServer.Proto;

namespace DevServer;

/// <summary>An alliance as the world keeps it (under the world's lock); its first member leads it.</summary>
internal sealed class AllianceRecord
{
    public required long Id { get; init; }

    public required string Name { get; init; }

    public required AllianceColor Color { get; init; }

    public long FoundedAt { get; init; }

    /// <summary>Player keys, the founder (or the longest-standing member) first.</summary>
    public List<string> Members { get; init; } = new();

    public string Key => PlayerNames.KeyOf(Name);

    /// <summary>The alliance as clients see it; a dissolved one has no members and no leader.</summary>
    public Alliance ToMessage(Func<string, string> nameOf)
    {
        var message = new Alliance { Id = Id, Name = Name, Color = Color, Leader = Members.Count > 0 ? nameOf(Members[0]) : string.Empty, FoundedAt = FoundedAt };
        message.Members.AddRange(Members.Select(nameOf));
        return message;
    }

    public SavedAlliance Save() => new() { Id = Id, Name = Name, Color = Color, FoundedAt = FoundedAt, Members = new List<string>(Members) };
}
