using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Kelvo;

/// <summary>
/// The desktop's stand-in for a crash-reporting service: the errors scripts report are kept as text files in
/// the folder "crashReport" under the persistent data folder, one file per distinct error (named after a digest
/// of its name, message and trace), at most <see cref="MAX_FILES"/> files (the least recently written go first).
/// A repeated error rewrites its file with the new count at most every <see cref="REWRITE_SECONDS"/> seconds.
/// </summary>
public static class CrashReports
{
    public const string FOLDER = "crashReport";
    public const string PREFIX = "crash_";
    public const string SUFFIX = ".txt";
    public const int MAX_FILES = 32;
    public const float REWRITE_SECONDS = 10f;

    /// <summary>How much of each of the name, message and trace is kept.</summary>
    public const int MAX_FIELD_CHARS = 16 * 1024;

    private static readonly Dictionary<string, Occurrence> s_Seen = new(StringComparer.Ordinal);

    public static string Folder => Path.GetFullPath(Path.Combine(Application.PersistentDataPath, FOLDER));

    /// <summary>The file an error is kept in.</summary>
    public static string FileOf(string name, string message, string trace) =>
        Path.Combine(Folder, PREFIX + Digest(name, message, trace) + SUFFIX);

    /// <summary>Logs the error and keeps it on file; whether the file was written now (false when deferred or failed).</summary>
    public static bool Report(string? name, string? message, string? trace)
    {
        name = Cut(name);
        message = Cut(message);
        trace = Cut(trace);
        KDebug.LogError("[CrashReport] {0}: {1}\n{2}", name, message, trace);
        string path = FileOf(name, message, trace);
        float now = Time.RealtimeSinceStartup;
        if (!s_Seen.TryGetValue(path, out var seen))
        {
            if (s_Seen.Count >= MAX_FILES * 4)
                s_Seen.Clear();
            s_Seen[path] = seen = new Occurrence(DateTime.UtcNow);
        }
        seen.Count++;
        seen.Last = DateTime.UtcNow;
        if (seen.WrittenAt is { } written && now - written < REWRITE_SECONDS)
            return false;
        if (!Write(path, Text(name, message, trace, seen)))
            return false;
        seen.WrittenAt = now;
        return true;
    }

    /// <summary>Forgets which errors were seen in this run (the files stay).</summary>
    internal static void Reset() => s_Seen.Clear();

    private static bool Write(string path, string text)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (!File.Exists(path))
                MakeRoom();
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[CrashReport] the report {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes the least recently written reports until a new one fits under the limit.</summary>
    private static void MakeRoom()
    {
        var files = new DirectoryInfo(Folder).GetFiles(PREFIX + "*" + SUFFIX)
            .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; files.Count - i >= MAX_FILES; i++)
        {
            files[i].Delete();
            s_Seen.Remove(files[i].FullName);
        }
    }

    private static string Text(string name, string message, string trace, Occurrence seen)
    {
        var text = new StringBuilder();
        text.Append("name: ").Append(name).Append('\n');
        text.Append("message: ").Append(message).Append('\n');
        text.Append("first: ").Append(seen.First.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("last: ").Append(seen.Last.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("count: ").Append(seen.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("version: ").Append(AppConfig.Instance?.Version ?? string.Empty).Append('\n');
        text.Append("device: ").Append(AppConfig.DeviceModel).Append(' ').Append(AppConfig.SystemVersion).Append('\n');
        text.Append("trace:\n").Append(trace).Append('\n');
        return text.ToString();
    }

    private static string Digest(string name, string message, string trace) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + message + "\n" + trace)).AsSpan(0, 8));

    private static string Cut(string? value)
    {
        value ??= string.Empty;
        if (value.Length <= MAX_FIELD_CHARS)
            return value;
        int length = char.IsHighSurrogate(value[MAX_FIELD_CHARS - 1]) ? MAX_FIELD_CHARS - 1 : MAX_FIELD_CHARS;
        return value[..length] + "…";
    }

    private sealed class Occurrence
    {
        public Occurrence(DateTime first)
        {
            First = first;
            Last = first;
        }

        public DateTime First { get; }

        public DateTime Last { get; set; }

        public int Count { get; set; }

        public float? WrittenAt { get; set; }
    }
}
