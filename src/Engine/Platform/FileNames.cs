namespace Engine;

/// <summary>What every flat file name a peer gives (a manifest entry, a script, a bundle, a table) must keep to.</summary>
public static class FileNames
{
    /// <summary>
    /// The longest such name, in characters: far below the 255 bytes a file system allows, with room
    /// for the ".download" suffix of a transfer and for names that are not ASCII.
    /// </summary>
    public const int MaxLength = 128;
}
