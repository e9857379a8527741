using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo;
using Kelvo.Network;
using Kelvo.Timer;

namespace Version;

/// <summary>
/// The download scheduler of the hot update. From the manifest of the environment answer it selects the
/// bundle and script files whose content code differs from the installed record (or whose installed copy is
/// missing or of the wrong length), downloads them on parallel lanes into the update store, and records each
/// completed file at once: its record is updated and a save of the preferences "bundle" and "lua" is started
/// (on a worker, at most every 0.2 s, so the lanes never wait for the disk), so an interrupted update resumes
/// where it stopped. Stopping waits until the records are on disk.
/// <para>
/// A lane starts its next file as soon as one is verified, on the thread that verified it, so files do not
/// wait for frames; the transfers are polled once a frame on the main thread for progress and failures. The
/// completion lock guards the records, the lane sizes and the running transfers; the hand-out lock guards the
/// list of items. They are never held together.
/// </para>
/// </summary>
public sealed class UpdateResource
{
    public enum FolderType
    {
        Script = 0,
        Bundle = 1,
    }

    /// <summary>One file to download: its section, flat name and expected content code.</summary>
    public readonly record struct DownloadItem(FolderType fType, string? name, string? value);

    public static readonly DownloadItem ITEM_EMPTY = default;

    private readonly object m_ItemLock = new();
    private readonly object m_FinishLock = new();
    private Dictionary<string, string> m_BundleCache = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_LuaCache = new(StringComparer.Ordinal);
    private string m_DownloadUrl = string.Empty;
    private readonly List<DownloadItem> m_DownloadList = new();
    private int m_StartIndex;
    private long m_FinishDownloadSize;
    private readonly Dictionary<(FolderType, string), long> m_DownloadSizeMap = new();
    private long[] m_InDownloadSizeArray = Array.Empty<long>();
    private readonly List<FileDownloader> m_DownloaderPool = new();
    private readonly List<FileDownloader> m_Polled = new();
    private readonly RecordSaver m_RecordSaver;
    private bool m_Stopped;
    private bool m_RecordsChanged;

    public UpdateResource() => m_RecordSaver = new RecordSaver(WriteRecords);

    private int m_FinishCount;

    public int FinishCount => Volatile.Read(ref m_FinishCount);

    public int AllCount { get; private set; }

    public long DownloadAllSize { get; private set; }

    /// <summary>The selected files, bundles first, each section in manifest order.</summary>
    public IReadOnlyList<DownloadItem> DownloadList => m_DownloadList;

    /// <summary>Selects the files to download from <paramref name="data"/> (the environment's "d") and starts <paramref name="threadCount"/> lanes.</summary>
    public void Start(JsonObject? data, int threadCount)
    {
        m_Stopped = false;
        m_DownloadUrl = (data?["updateUrl"] as JsonValue)?.TryGetValue(out string? url) == true ? url.TrimEnd('/') : string.Empty;
        m_StartIndex = 0;
        m_FinishCount = 0;
        DownloadAllSize = 0;
        m_FinishDownloadSize = 0;
        m_DownloadSizeMap.Clear();
        m_DownloadList.Clear();
        m_DownloaderPool.Clear();
        m_BundleCache = ReadRecord(PlayerPrefsConst.PREFS_BUNDLE);
        m_LuaCache = ReadRecord(PlayerPrefsConst.PREFS_LUA);
        var manifest = data?["manifest"] as JsonObject;
        Select(manifest?["bundle"] as JsonObject, FolderType.Bundle);
        Select(manifest?["lua"] as JsonObject, FolderType.Script);
        AllCount = m_DownloadList.Count;
        StartDownload(threadCount);
    }

    /// <summary>Stops every transfer and deletes the temporary files of unfinished ones.</summary>
    public void StopAllDownload() => Stop(keepPartial: false);

    /// <summary>Stops every transfer and keeps the temporary files, so the next start resumes them (the application is quitting).</summary>
    public void SuspendAllDownload() => Stop(keepPartial: true);

    /// <summary>Bytes of completed files plus the estimated bytes in flight on every lane.</summary>
    public long GetCurrentDownloadSize()
    {
        lock (m_FinishLock)
        {
            long size = m_FinishDownloadSize;
            foreach (long inFlight in m_InDownloadSizeArray)
                size += inFlight;
            return size;
        }
    }

    /// <summary>
    /// A name that stays inside its section's folder, fits the file system and cannot be taken for a
    /// temporary file: [A-Za-z0-9._-]+ of at most <see cref="Engine.FileNames.MaxLength"/> characters,
    /// not "." or "..", not ending in ".download".
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > Engine.FileNames.MaxLength || name is "." or ".."
            || name.EndsWith(ResumableFile.TEMP_SUFFIX, StringComparison.OrdinalIgnoreCase))
            return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                return false;
        }
        return true;
    }

    public static string TargetOf(FolderType type, string name) =>
        (type == FolderType.Bundle ? KelvoConfig.PATH_UPDATE_BUNDLE : KelvoConfig.PATH_UPDATE_LUA) + "/" + name;

    public string UrlOf(FolderType type, string name) => type == FolderType.Bundle
        ? string.Format(CultureInfo.InvariantCulture, "{0}/bundle/{1}", m_DownloadUrl, name)
        : string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", m_DownloadUrl, KelvoConfig.LUA_PACKAGE, name);

    private void Select(JsonObject? section, FolderType type)
    {
        if (section == null)
            return;
        var cache = type == FolderType.Bundle ? m_BundleCache : m_LuaCache;
        foreach (var (name, entry) in section)
        {
            if (name == KelvoConfig.TXT_FILE_LIST)
                continue;
            if (!IsPlainFileName(name))
            {
                KDebug.LogError("[Update] refused the manifest name '{0}': not a plain file name of at most {1} characters", Shorten(name), Engine.FileNames.MaxLength);
                continue;
            }
            if (!TryEntry(entry, out string code, out long length))
            {
                KDebug.LogError("[Update] the manifest entry '{0}' has no content code \"c\" or length \"l\"; left out", name);
                continue;
            }
            if (cache.TryGetValue(name, out var installed) && installed == code && InstalledLength(type, name) == length)
                continue;
            m_DownloadSizeMap[(type, name)] = length;
            DownloadAllSize += length;
            m_DownloadList.Add(new DownloadItem(type, name, code));
        }
    }

    /// <summary>A name as log lines show it: a hostile one can be thousands of characters long.</summary>
    private static string Shorten(string name) => name.Length <= 2 * Engine.FileNames.MaxLength ? name : name[..Engine.FileNames.MaxLength] + "... (" + name.Length + " characters)";

    private static long InstalledLength(FolderType type, string name)
    {
        var file = new FileInfo(TargetOf(type, name));
        return file.Exists ? file.Length : -1;
    }

    private static bool TryEntry(JsonNode? entry, out string code, out long length)
    {
        code = string.Empty;
        length = 0;
        if (entry is not JsonObject item || item["c"] is not JsonValue c || !c.TryGetValue(out string? text) || string.IsNullOrEmpty(text))
            return false;
        code = text;
        return item["l"] is JsonValue l && l.TryGetValue(out length) && length >= 0;
    }

    private void StartDownload(int threadCount)
    {
        int lanes = Math.Max(1, threadCount);
        m_InDownloadSizeArray = new long[lanes];
        ReservePoolThreads(lanes);
        KelvoTimer.AddFrame(this, PollTransfers, 1, false);
        for (int lane = 0; lane < lanes; lane++)
            Download(lane);
    }

    /// <summary>
    /// Each lane keeps a pool thread busy on disk writes (its file's writer) besides its transfer. Below that many
    /// threads the pool adds them only slowly (about two a second), and the lanes wait for threads instead of
    /// bytes: the update then took twice as long as the transfers alone.
    /// </summary>
    private static void ReservePoolThreads(int lanes)
    {
        ThreadPool.GetMinThreads(out int workers, out int completion);
        int wanted = Environment.ProcessorCount + 2 * lanes;
        if (workers < wanted)
            ThreadPool.SetMinThreads(wanted, completion);
    }

    /// <summary>Starts the next item on <paramref name="lane"/>; any thread.</summary>
    private void Download(int lane)
    {
        DownloadItem item;
        lock (m_ItemLock)
        {
            if (m_Stopped || m_StartIndex >= m_DownloadList.Count)
                return;
            item = m_DownloadList[m_StartIndex++];
        }
        string name = item.name!;
        long length = m_DownloadSizeMap[(item.fType, name)];
        var downloader = new FileDownloader();
        lock (m_FinishLock)
        {
            // A stop between the hand-out and here has already stopped every transfer it could see.
            if (m_Stopped)
                return;
            m_DownloaderPool.Add(downloader);
            downloader.Download(UrlOf(item.fType, name), TargetOf(item.fType, name), item.value!, length,
                () => Completed(lane, item, length, downloader),
                (_, fraction, _) => Interlocked.Exchange(ref m_InDownloadSizeArray[lane], (long)(length * (double)fraction)));
        }
    }

    /// <summary>A verified file: recorded, and its lane goes on with the next item at once (on the thread that verified it).</summary>
    private void Completed(int lane, DownloadItem item, long length, FileDownloader downloader)
    {
        lock (m_FinishLock)
        {
            if (m_Stopped)
                return;
            (item.fType == FolderType.Bundle ? m_BundleCache : m_LuaCache)[item.name!] = item.value!;
            m_RecordsChanged = true;
            m_RecordSaver.Request();
            m_FinishDownloadSize += length;
            Interlocked.Increment(ref m_FinishCount);
            m_InDownloadSizeArray[lane] = 0;
            m_DownloaderPool.Remove(downloader);
        }
        Download(lane);
    }

    /// <summary>Main thread, once a frame: the running transfers report progress and failures (a failure stops the update).</summary>
    private void PollTransfers(float dt)
    {
        lock (m_FinishLock)
        {
            m_Polled.Clear();
            m_Polled.AddRange(m_DownloaderPool);
        }
        foreach (var downloader in m_Polled)
            downloader.Poll(dt);
        m_Polled.Clear();
    }

    private void Stop(bool keepPartial)
    {
        KelvoTimer.Remove(this);
        lock (m_ItemLock)
            m_Stopped = true;
        lock (m_FinishLock)
        {
            foreach (var downloader in m_DownloaderPool)
            {
                if (keepPartial)
                    downloader.Suspend();
                else
                    downloader.Destory();
            }
            m_DownloaderPool.Clear();
            Array.Clear(m_InDownloadSizeArray);
        }
        m_RecordSaver.Flush();
    }

    /// <summary>Stores both records as JSON text in the preferences "bundle" and "lua", when they changed.</summary>
    private void WriteRecords()
    {
        lock (m_FinishLock)
        {
            if (!m_RecordsChanged)
                return;
            m_RecordsChanged = false;
            PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_BUNDLE, JsonSerializer.Serialize(m_BundleCache));
            PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_LUA, JsonSerializer.Serialize(m_LuaCache));
        }
    }

    /// <summary>An installed-file record (name → content code); empty when absent or unreadable.</summary>
    private static Dictionary<string, string> ReadRecord(string key)
    {
        string text = PlayerPrefsHelper.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var record = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            return record == null ? new(StringComparer.Ordinal) : new Dictionary<string, string>(record, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            KDebug.LogError("[Update] the record \"{0}\" is not readable ({1}); every file of it is downloaded again", key, e.Message);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
