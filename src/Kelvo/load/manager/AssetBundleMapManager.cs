using Engine;
using Kelvo.Module;

namespace Kelvo.Load.Manager;

/// <summary>Maps lower-case asset paths to their bundles; an unmapped path is its own bundle name.</summary>
public sealed class AssetBundleMapManager : Singleton<AssetBundleMapManager>
{
    private readonly Dictionary<string, string> m_ABMap = new(StringComparer.Ordinal);
    private LoadModule? m_LoadModule;

    public int Count => m_ABMap.Count;

    public void Init(LoadModule loadModule)
    {
        m_LoadModule = loadModule;
        HotReload();
    }

    /// <summary>Reads the map bundle again (bundles in use only); a path listed twice keeps its first bundle.</summary>
    public void HotReload()
    {
        if (m_LoadModule == null || !m_LoadModule.GetUseBundle())
            return;
        m_ABMap.Clear();
        var loader = m_LoadModule.LoadAssetBundleDirect(KelvoConfig.NAME_ASSETBUNDLE_MAP);
        if (loader.ResultObject is not AssetBundle bundle)
        {
            Log.Error($"[AssetBundleMap] the map bundle {KelvoConfig.NAME_ASSETBUNDLE_MAP} cannot be opened; asset paths are used as bundle names.");
            return;
        }
        var map = bundle.LoadAsset<AssetBundleMap>(KelvoConfig.NAME_ASSETBUNDLE_MAP);
        for (int i = 0; map != null && i < map.Count; i++)
        {
            if (!m_ABMap.TryAdd(map.path[i], map.bundleName[i]))
                Log.Warning($"[AssetBundleMap] the path {map.path[i]} is listed twice; the first bundle is kept.");
        }
        loader.Unload(false);
    }

    public string Get(string key)
    {
        string path = (key ?? string.Empty).ToLowerInvariant();
        return m_ABMap.TryGetValue(path, out var bundle) ? bundle : path;
    }
}
