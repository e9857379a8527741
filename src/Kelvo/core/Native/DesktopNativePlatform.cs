/*
 * Answers native requests on a desktop machine, with each outcome reported as a value instead of a
 * thrown exception for the failures it expects. EngineNativeMethod parses the request, picks a
 * handler by its "method" text and returns the JSON that Success, Refuse or Answer builds.
 * LoadFile and CopyFile skip the JSON channel and report failure as null or false. Caller-supplied
 * file paths pass through InsideFolder before the disk is touched, measured against the two root
 * folders fixed in the constructor. StartProcess and PicturesFolder can be replaced at
 * construction, which keeps process launches and picture copies redirectable.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Kelvo.Native;

/// <summary>
/// The native side on the desktop. It answers the client's JSON requests as a desktop can: opening
/// web addresses with the system opener (never through a shell), free disk space of the persistent
/// folder's drive, the clipboard, restarting the host, copying album pictures to the user's pictures
/// folder, and recording shares and error reports in files. Package files are read from the installed
/// package folder by relative paths that must stay inside it.
/// </summary>
public sealed class DesktopNativePlatform : INativePlatform
{
    public const string ALBUM_FOLDER = "localAlbum";
    public const string RECORD_FOLDER = "native";
    public const string SHARE_RECORD = "share.log";
    public const string ERROR_RECORD = "error_report.log";
    /// <summary>A record file larger than this is moved aside (one old copy kept) before the next line.</summary>
    public const long MAX_RECORD_BYTES = 1 << 20;

    /// <summary>
    /// The relaxed encoder leaves non-ASCII letters and characters such as &amp; or &lt; readable
    /// in answers, while quotes and backslashes are still escaped, so the text stays valid JSON.
    /// </summary>
    private static readonly JsonWriterOptions s_Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly string m_PackageRoot;
    private readonly string m_PersistentRoot;

    public DesktopNativePlatform(string packageFolder, string persistentFolder)
    {
        // Both roots are made absolute and free of ".." here because InsideFolder compares path
        // text by prefix. It also pins them, so a later change of the current directory does not
        // move them.
        m_PackageRoot = Path.GetFullPath(packageFolder);
        m_PersistentRoot = Path.GetFullPath(persistentFolder);
    }

    /// <summary>Starts a program; true when it started. Replaced by tests to see what would run.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; init; } = DefaultStartProcess;

    /// <summary>Where album pictures are copied to.</summary>
    public string PicturesFolder { get; init; } = DefaultPicturesFolder();

    /// <summary>
    /// Null means not asked yet. The first read caches its result, including the fallback 1, so a
    /// build record that changes later is not noticed by this instance.
    /// </summary>
    private int? m_VersionCode;

    /// <summary>
    /// The installed package's version code: the build code the packer wrote into the package
    /// (<see cref="PackageBuild"/>), 1 for a package without one; a test may set it.
    /// </summary>
    public int VersionCode
    {
        get => m_VersionCode ??= PackageBuild.Read(m_PackageRoot)?.Code ?? 1;
        set => m_VersionCode = value;
    }

    public int GetVersionCode() => VersionCode;

    public string EngineNativeMethod(string json)
    {
        JsonDocument document;
        try
        {
            // A null request becomes text that fails to parse, so it ends in the same refusal as
            // malformed JSON. The json! uses below rely on that.
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            return Refuse("the request is not JSON: " + e.Message);
        }
        // The parsed elements are valid only until the document is disposed, so the handler runs
        // inside this block; Member hands it plain strings.
        using (document)
        {
            var root = document.RootElement;
            string method = Member(root, "method");
            return method switch
            {
                NativeMessage.OPEN_URL => OpenUrl(Member(root, "url")),
                NativeMessage.GET_FREE_DISK_SPACE => FreeDiskSpace(),
                NativeMessage.COPY_CLIPBOARD => CopyClipboard(Member(root, "content")),
                NativeMessage.RESTART_GAME => Restart(),
                NativeMessage.SAVE_IMAGE_TO_ALBUM => SaveImageToAlbum(Member(root, "filePath")),
                NativeMessage.SHARE_IMG_AND_TEXT => Record(SHARE_RECORD, method, json!),
                NativeMessage.REPORT_GAME_ERROR => Record(ERROR_RECORD, method, json!),
                _ => Refuse("unknown method: " + method),
            };
        }
    }

    public byte[]? LoadFile(string fileName)
    {
        // A refused path is logged by InsideFolder, a missing file gives null silently, and a file
        // that exists but cannot be read is logged below.
        string? path = InsideFolder(m_PackageRoot, fileName, relativeOnly: true);
        if (path == null || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Package file {fileName} could not be read: {e.Message}");
            return null;
        }
    }

    public bool CopyFile(string fileName, string outputPath)
    {
        string? source = InsideFolder(m_PackageRoot, fileName, relativeOnly: true);
        // The target may be absolute but must lie under the persistent folder; a relative one is
        // taken from that folder.
        string? target = InsideFolder(m_PersistentRoot, outputPath, relativeOnly: false);
        if (source == null || target == null || !File.Exists(source))
            return false;
        try
        {
            CopyReplacing(source, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Package file {fileName} could not be copied to {outputPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The full path of <paramref name="path"/> when it resolves inside <paramref name="folder"/>, else none
    /// (with a warning). Package reads take only relative paths; outputs may be absolute.
    /// </summary>
    internal static string? InsideFolder(string folder, string? path, bool relativeOnly)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || (relativeOnly && Path.IsPathRooted(path)))
        {
            Log.Warning($"Native file access refused for '{path}': not a relative path inside {folder}.");
            return null;
        }
        // Path.Combine drops the folder when the path is rooted, which lets absolute outputs
        // through to the check. GetFullPath then collapses "..": with folder /data/app,
        // "a/../../x" becomes /data/x and is refused.
        string full = Path.GetFullPath(Path.Combine(folder, path));
        // The trailing separator stops a sibling from matching: without it /data/app2/f would
        // count as inside /data/app. It also means the folder itself is not accepted as a path.
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (full.StartsWith(prefix, comparison))
            return full;
        Log.Warning($"Native file access refused for '{path}': it leaves {folder}.");
        return null;
    }

    private string OpenUrl(string url)
    {
        // Limiting the scheme matters because the system opener would also launch local files or
        // other programs registered for a scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Refuse("only http and https addresses are opened: " + url);
        var start = new ProcessStartInfo(SystemOpener()) { UseShellExecute = false };
        // ArgumentList passes the escaped address as a single argument, so characters such as & or
        // spaces cannot split it. Success means only that the opener started.
        start.ArgumentList.Add(uri.AbsoluteUri);
        return StartProcess(start) ? Success() : Refuse("the system opener could not be started");
    }

    private string FreeDiskSpace()
    {
        try
        {
            // The folder is created first so the drive query has an existing path to look up.
            Directory.CreateDirectory(m_PersistentRoot);
            var drive = new DriveInfo(m_PersistentRoot);
            // The free space is read when Answer runs the callback, still inside this try, so a
            // drive failure there becomes a refusal.
            return Answer(w => w.WriteNumber("result", drive.AvailableFreeSpace));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Refuse("free disk space unknown: " + e.Message);
        }
    }

    private static string CopyClipboard(string content)
    {
        Clipboard.Text = content;
        return Success();
    }

    private string Restart()
    {
        var start = RestartCommand();
        // The new process is started before quitting, so a failed start leaves the running game in
        // place.
        if (start == null || !StartProcess(start))
            return Refuse("the game could not be restarted");
        Application.Quit();
        return Success();
    }

    private string SaveImageToAlbum(string filePath)
    {
        string album = Path.Combine(m_PersistentRoot, ALBUM_FOLDER);
        string? source = InsideFolder(album, filePath, relativeOnly: false);
        if (source == null || !File.Exists(source))
            return Refuse("not a picture of the album: " + filePath);
        try
        {
            Directory.CreateDirectory(PicturesFolder);
            // The copy does not overwrite; if another program takes the chosen name in between,
            // File.Copy throws and the request is refused.
            string target = FreeName(Path.Combine(PicturesFolder, Path.GetFileName(source)));
            File.Copy(source, target);
            return Success();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("the picture could not be saved: " + e.Message);
        }
    }

    /// <summary>Logs the request and appends it, time-stamped, to a record file under the persistent folder.</summary>
    private string Record(string fileName, string method, string json)
    {
        Log.Info($"[Native] {method}: {json}");
        string folder = Path.Combine(m_PersistentRoot, RECORD_FOLDER);
        string path = Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Size is checked before the append, so a file can pass the limit by one entry: at
            // exactly 1,048,576 bytes it still grows, and the next request moves it aside,
            // replacing the earlier old copy.
            if (File.Exists(path) && new FileInfo(path).Length > MAX_RECORD_BYTES)
                File.Move(path, path + ".old", overwrite: true);
            File.AppendAllText(path, DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + json + "\n", Encoding.UTF8);
            return Success();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"{method} could not be recorded: {e.Message}");
        }
    }

    /// <summary>
    /// A missing member, a non-string value or a root that is not an object all give empty text, so
    /// {"method":5} ends as an unknown method. The object check comes first because TryGetProperty
    /// throws on other kinds.
    /// </summary>
    private static string Member(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? string.Empty
            : string.Empty;

    private static string Success() => Answer(w => w.WriteNumber("result", 1));

    /// <summary>
    /// The answer has the form {"result":0,"error":"..."}. KelvoNative.GetFreeDiskSpace reads only
    /// "result", so a refused query reaches its caller as 0 free bytes.
    /// </summary>
    private static string Refuse(string error)
    {
        Log.Warning("[Native] " + error);
        return Answer(w =>
        {
            w.WriteNumber("result", 0);
            w.WriteString("error", error);
        });
    }

    private static string Answer(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, since disposal flushes the last bytes
        // into it.
        using (var writer = new Utf8JsonWriter(buffer, s_Writer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void CopyReplacing(string source, string target)
    {
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        // The temporary file sits beside the target so the move stays on one volume, and a failed
        // copy leaves the old target intact. For a.bin the name looks like .a.bin.1f2e3d4c.tmp.
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            File.Copy(source, temp);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes only what a
            // failure left behind.
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>The path itself when free, else the first "name (n).ext" that is.</summary>
    private static string FreeName(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileNameWithoutExtension(path);
        string extension = Path.GetExtension(path);
        string candidate = path;
        // With a.png and a (1).png taken, n reaches 2 and a (2).png is returned.
        for (int n = 1; File.Exists(candidate); n++)
            candidate = Path.Combine(folder, $"{stem} ({n}){extension}");
        return candidate;
    }

    /// <summary>The same program with the same arguments, started directly (no shell).</summary>
    private static ProcessStartInfo? RestartCommand()
    {
        string? program = Environment.ProcessPath;
        if (program == null)
            return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        string name = Path.GetFileNameWithoutExtension(program);
        // Run through the dotnet host, the process path names the host, so the entry assembly must
        // come first among the arguments.
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase) && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            start.ArgumentList.Add(entry);
        // The first command-line element is the program itself, not an argument, hence the skip.
        foreach (string argument in Environment.GetCommandLineArgs().Skip(1))
            start.ArgumentList.Add(argument);
        return start;
    }

    private static string SystemOpener()
    {
        if (OperatingSystem.IsWindows())
            return "explorer.exe";
        if (OperatingSystem.IsMacOS())
            return "open";
        return "xdg-open";
    }

    private static bool DefaultStartProcess(ProcessStartInfo start)
    {
        try
        {
            // Disposing releases only this side's handle; the started program keeps running.
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[Native] {start.FileName} could not be started: {e.Message}");
            return false;
        }
    }

    private static string DefaultPicturesFolder()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; SaveImageToAlbum
        // creates it before copying.
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(pictures))
            return pictures;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
