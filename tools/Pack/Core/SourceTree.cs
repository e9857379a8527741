namespace Pack;

/// <summary>
/// The files of one version of the game. The base version is the tree without its "update" folder;
/// the update version lays the files of "update/" over it (same relative paths replace, new ones add).
/// Paths are listed in ordinal order, so every output is built in the same order on every machine.
/// </summary>
public sealed class SourceTree
{
    public const string UpdateFolder = "update";

    private readonly SortedDictionary<string, SourceFile> m_Files = new(StringComparer.Ordinal);

    private SourceTree(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public IEnumerable<SourceFile> Files => m_Files.Values;

    public static SourceTree Base(string root)
    {
        var tree = new SourceTree(root);
        tree.AddFolder(root, skipUpdate: true);
        return tree;
    }

    /// <summary>The base tree with the "update" folder laid over it.</summary>
    public static SourceTree Update(string root)
    {
        var tree = Base(root);
        string overlay = Path.Combine(root, UpdateFolder);
        if (Directory.Exists(overlay))
            tree.AddFolder(overlay, skipUpdate: false);
        return tree;
    }

    /// <summary>The files under a folder of the tree ("lua/", "i18n/"...).</summary>
    public IEnumerable<SourceFile> Under(string folder) =>
        m_Files.Values.Where(f => f.RelativePath.StartsWith(folder, StringComparison.Ordinal));

    public SourceFile? Find(string relativePath) => m_Files.GetValueOrDefault(relativePath);

    private void AddFolder(string folder, bool skipUpdate)
    {
        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (skipUpdate && (relative.StartsWith(UpdateFolder + "/", StringComparison.Ordinal)))
                continue;
            if (relative.Split('/').Any(part => part.StartsWith('.')))
                continue;
            m_Files[relative] = new SourceFile(relative, path);
        }
    }
}
