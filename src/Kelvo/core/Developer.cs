using System.Diagnostics;

namespace Kelvo;

/// <summary>Load timings by name that the debug console's load windows list; callers record them here.</summary>
public static class Developer
{
    private static Dictionary<string, Stopwatch>? s_LoadBundleDic;
    private static Dictionary<string, Stopwatch>? s_LoadAssetDic;

    public static Dictionary<string, Stopwatch> LoadBundleDic => s_LoadBundleDic ??= new Dictionary<string, Stopwatch>();

    public static Dictionary<string, Stopwatch> LoadAssetDic => s_LoadAssetDic ??= new Dictionary<string, Stopwatch>();
}
