using System.IO.Compression;
using Engine;

namespace Kelvo;

/// <summary>
/// Packs files and folders into zip archives and unpacks them. Unpacking checks every entry first
/// and extracts nothing from an archive with an entry that would land outside the output folder.
/// </summary>
public static class ZipHelper
{
    /// <summary>Deflate level 6, the usual zlib default.</summary>
    public const CompressionLevel LEVEL = CompressionLevel.Optimal;

    public static int GetTotalFiles(string inPath)
    {
        try
        {
            using var archive = ZipFile.OpenRead(inPath);
            return archive.Entries.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"[ZipHelper] {inPath} cannot be read: {e.Message}");
            return 0;
        }
    }

    /// <summary>
    /// Extracts the archive into <paramref name="outPath"/>. While it runs, <paramref name="progress"/>[0]
    /// holds the entries done and [1] (when present) their total.
    /// </summary>
    public static bool Unpack(string inPath, string outPath, int[]? progress)
    {
        if (!outPath.EndsWith('/'))
            outPath += "/";
        try
        {
            using var archive = ZipFile.OpenRead(inPath);
            string root = Path.GetFullPath(outPath);
            var targets = new List<(ZipArchiveEntry Entry, string Path)>();
            foreach (var entry in archive.Entries)
            {
                string target = Path.GetFullPath(Path.Combine(root, entry.FullName));
                if (!target.StartsWith(root, StringComparison.Ordinal))
                {
                    Log.Error($"[ZipHelper] {inPath} refused: the entry '{entry.FullName}' leaves the output folder.");
                    return false;
                }
                targets.Add((entry, target));
            }
            Report(progress, 0, targets.Count);
            for (int i = 0; i < targets.Count; i++)
            {
                Extract(targets[i].Entry, targets[i].Path);
                Report(progress, i + 1, targets.Count);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[ZipHelper] {inPath} could not be unpacked: {e.Message}");
            return false;
        }
    }

    /// <summary>Adds one file to the archive (a new archive unless appending) under <paramref name="fileName"/> or its own name.</summary>
    public static bool PackFile(string inPath, string outPath, bool append, string? fileName)
    {
        if (!File.Exists(inPath))
            return false;
        try
        {
            if (!append && File.Exists(outPath))
                File.Delete(outPath);
            string entryName = string.IsNullOrEmpty(fileName) ? Path.GetFileName(inPath) : fileName;
            using var archive = ZipFile.Open(outPath, File.Exists(outPath) ? ZipArchiveMode.Update : ZipArchiveMode.Create);
            archive.CreateEntryFromFile(inPath, entryName, LEVEL);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[ZipHelper] {inPath} could not be packed into {outPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Packs every file below a folder (except ".meta" files and ".DS_Store") under its path relative to the folder.</summary>
    public static void Pack(string inPath, string outPath)
    {
        inPath = inPath.Replace('\\', '/');
        if (!Directory.Exists(inPath))
            return;
        if (File.Exists(outPath))
            File.Delete(outPath);
        foreach (string file in Directory.EnumerateFiles(inPath, "*", SearchOption.AllDirectories))
        {
            string path = file.Replace('\\', '/');
            if (path.EndsWith(".meta", StringComparison.Ordinal) || Path.GetFileName(path) == ".DS_Store")
                continue;
            string entryName = path[inPath.Length..].TrimStart('/');
            PackFile(file, outPath, append: true, entryName);
        }
    }

    private static void Extract(ZipArchiveEntry entry, string target)
    {
        if (entry.FullName.EndsWith('/'))
        {
            Directory.CreateDirectory(target);
            return;
        }
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            entry.ExtractToFile(temp);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private static void Report(int[]? progress, int done, int total)
    {
        if (progress == null)
            return;
        if (progress.Length > 0)
            progress[0] = done;
        if (progress.Length > 1)
            progress[1] = total;
    }
}
