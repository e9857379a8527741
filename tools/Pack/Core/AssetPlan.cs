using Engine;

namespace Pack;

/// <summary>An asset the build will write: its bundle, its full path in the bundle, its map key and its local id.</summary>
public sealed record AssetPlan(string Bundle, string AssetPath, string? MapKey)
{
    public uint LocalId { get; } = BundleWriter.IdFor(AssetPath);

    public AssetReference Reference => new(Bundle, LocalId);
}
