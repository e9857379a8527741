using Kelvo.Module;

namespace Kelvo.Load.Manager;

/// <summary>Loads the atlas configuration.</summary>
public sealed class AtlasLoadManager : Singleton<AtlasLoadManager>
{
    public const string ATLAS_CONFIG_PATH = KelvoConfig.PATH_ATLAS_CONFIG;

    private LoadModule? m_LoadModule;

    public void Init(LoadModule loadModule) => m_LoadModule = loadModule;

    /// <summary>The configuration, or none; its bundle is closed afterwards (the loader keeps its reference).</summary>
    public AtlasConfig? LoadAtlasConfig()
    {
        AtlasConfig? config = null;
        var loader = m_LoadModule?.LoadAssetFromBundle(ATLAS_CONFIG_PATH, typeof(AtlasConfig), asset => config = asset as AtlasConfig, true, false, false);
        loader?.Unload(false);
        return config;
    }
}
