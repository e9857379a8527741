namespace Pack;

/// <summary>
/// Writes a whole output folder at once: the files go to a sibling folder first, which then takes
/// the place of the old one, so a failed or interrupted pack never leaves a half-written folder.
/// </summary>
public static class OutputFolder
{
    public static void Replace(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        string target = Path.GetFullPath(folder);
        string staging = target + ".partial";
        string old = target + ".old";
        DeleteIfPresent(staging);
        Directory.CreateDirectory(staging);
        foreach (var (relative, bytes) in files)
        {
            string path = Path.GetFullPath(Path.Combine(staging, relative));
            if (!path.StartsWith(staging + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PackException($"the output '{relative}' would be written outside its folder");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        DeleteIfPresent(old);
        if (Directory.Exists(target))
            Directory.Move(target, old);
        Directory.Move(staging, target);
        DeleteIfPresent(old);
    }

    private static void DeleteIfPresent(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
