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

    /// <summary>
    /// Script files built elsewhere (the protocol's descriptor set), by their flat script name, shipped
    /// in both versions beside the game's own scripts.
    /// </summary>
    public IReadOnlyDictionary<string, string> ExtraScripts { get; init; } = new Dictionary<string, string>();

    /// <summary>Treat warnings (unknown fields, missing types) as errors.</summary>
    public bool Strict { get; init; }
}
