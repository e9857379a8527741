namespace Engine;

/// <summary>
/// Where the host's faces are: face files named by the host's settings (tried first), extra folders
/// to search, and whether the system's usual font folders are searched after them.
/// </summary>
public sealed record FontLocatorSettings
{
    /// <summary>The main face, for Latin, Arabic and Hebrew.</summary>
    public string? PrimaryFace { get; init; }

    /// <summary>The face for Chinese, Japanese and Korean.</summary>
    public string? CjkFace { get; init; }

    public IReadOnlyList<string> SearchFolders { get; init; } = Array.Empty<string>();

    public bool SearchSystemFolders { get; init; } = true;
}
