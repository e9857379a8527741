namespace Pack;

/// <summary>What to pack and where to put it.</summary>
public sealed record PackOptions
{
    /// <summary>The game's source tree (game/).</summary>
    public required string Source { get; init; }

    /// <summary>The installed package folder to write; replaced whole.</summary>
    public string? PackageOutput { get; init; }

    /// <summary>The update store folder to write (the newer version, for the update server); replaced whole.</summary>
    public string? StoreOutput { get; init; }

    /// <summary>Treat warnings (unknown fields, missing types) as errors.</summary>
    public bool Strict { get; init; }
}
