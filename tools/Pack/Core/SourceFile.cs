namespace Pack;

/// <summary>A file of the game's source tree: its path relative to the tree ("/"-separated) and on disk.</summary>
public sealed record SourceFile(string RelativePath, string FullPath)
{
    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);

    public string FileName => RelativePath[(RelativePath.LastIndexOf('/') + 1)..];

    /// <summary>The lower-case extension; for JSON sources the two last parts (".panel.json"), which say what the file describes.</summary>
    public string Extension
    {
        get
        {
            string name = FileName;
            int last = name.LastIndexOf('.');
            if (last <= 0)
                return string.Empty;
            if (name[last..].Equals(".json", StringComparison.OrdinalIgnoreCase))
            {
                int previous = name.LastIndexOf('.', last - 1);
                if (previous > 0)
                    last = previous;
            }
            return name[last..].ToLowerInvariant();
        }
    }

    /// <summary>The path without <see cref="Extension"/>.</summary>
    public string Stem => RelativePath[..^Extension.Length];
}
