namespace Engine;

/// <summary>One asset of a bundle's table of contents.</summary>
internal sealed class BundleEntry
{
    public required string FullPath { get; init; }
    public required string ShortName { get; init; }
    public required BundleAssetType Type { get; init; }

    /// <summary>For data assets, the type's name; empty otherwise.</summary>
    public required string TypeName { get; init; }

    public required uint LocalId { get; init; }
    public required byte Compression { get; init; }
    public required long Offset { get; init; }
    public required int StoredLength { get; init; }
    public required int RawLength { get; init; }
}
