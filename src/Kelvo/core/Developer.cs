using System.Diagnostics;

namespace Kelvo;

/// <summary>
/// Load timings by name that the debug console's load pages list. With <see cref="RecordLoads"/> on (the
/// console turns it on) the load module records how long each bundle took to open and each asset to come
/// out of its bundle the first time; other callers may record their own.
/// </summary>
public static class Developer
{
    private static Dictionary<string, Stopwatch>? s_LoadBundleDic;
    private static Dictionary<string, Stopwatch>? s_LoadAssetDic;

    public static Dictionary<string, Stopwatch> LoadBundleDic => s_LoadBundleDic ??= new Dictionary<string, Stopwatch>();

    public static Dictionary<string, Stopwatch> LoadAssetDic => s_LoadAssetDic ??= new Dictionary<string, Stopwatch>();

    /// <summary>Whether the load module records its timings (a development build's console turns it on).</summary>
    public static bool RecordLoads { get; set; }

    /// <summary>A running stopwatch while loads are recorded, else none.</summary>
    internal static Stopwatch? StartTiming() => RecordLoads ? Stopwatch.StartNew() : null;

    /// <summary>Stops a timing and keeps it as the latest of that name (one entry a name, so the record stays as small as the game's content).</summary>
    internal static void Record(Dictionary<string, Stopwatch> timings, string name, Stopwatch? watch)
    {
        if (watch == null)
            return;
        watch.Stop();
        timings[name] = watch;
    }

    internal static void Reset()
    {
        RecordLoads = false;
        s_LoadBundleDic?.Clear();
        s_LoadAssetDic?.Clear();
    }
}
