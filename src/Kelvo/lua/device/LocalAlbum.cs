using System.Globalization;
using Engine;

namespace Kelvo;

/// <summary>
/// The picture folder "localAlbum" under the persistent data folder: where screenshots are written, the
/// only place the native side may be told to save or share pictures from, and how pictures are named
/// (the local time as "yyyyMMddHHmmss", with "_1", "_2"... when a picture of that second already exists).
/// </summary>
public static class LocalAlbum
{
    public const string FOLDER = "localAlbum";
    public const string SUFFIX = ".png";
    public const string TIME_FORMAT = "yyyyMMddHHmmss";

    /// <summary>The full path of the folder.</summary>
    public static string Folder => Path.GetFullPath(Path.Combine(Application.PersistentDataPath, FOLDER));

    /// <summary>The first free picture name (without ".png") for the time <paramref name="now"/> in <paramref name="folder"/>.</summary>
    public static string FreeName(string folder, DateTime now)
    {
        string stem = now.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 1; File.Exists(Path.Combine(folder, name + SUFFIX)); n++)
            name = stem + "_" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>Whether <paramref name="path"/> names a file inside the album folder (nothing outside it, no "..").</summary>
    public static bool Contains(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Folder, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        string prefix = Folder + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(prefix, comparison) && full.Length > prefix.Length;
    }
}
