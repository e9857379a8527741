namespace Pack;

/// <summary>Every file of one version, in memory, by kind and flat name.</summary>
public sealed class BuiltVersion
{
    public string Version { get; init; } = string.Empty;

    public SortedDictionary<string, byte[]> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Scripts by flattened name (lower case, "/" as "_", no extension).</summary>
    public SortedDictionary<string, byte[]> Scripts { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, byte[]> Localisation { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, byte[]> WorldData { get; } = new(StringComparer.Ordinal);
}
