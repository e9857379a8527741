using System.Diagnostics;
using Engine;
using Kelvo.Load;
using Kelvo.Load.Manager;

namespace Kelvo.Module;

/// <summary>
/// Loads every asset of the game from bundles: an asset path is mapped to its bundle, the bundle's
/// dependencies and the bundle itself are opened through pooled loaders, and the asset is taken out
/// by its file name with one reference counted. Two asynchronous requests for one bundle share one
/// open. Bundle names from outside that are not plain file names are refused before any path is made.
/// </summary>
public sealed class LoadModule : ModuleSingleton<LoadModule>
{
    public const string MANIFEST_NAME = "bundle";
    public const string MANIFEST_ASSET = "AssetBundleManifest";

    private bool m_UseBundle;
    private AssetBundleManifest? m_Manifest;
    private readonly LoaderPool m_LoaderPool = new();
    private readonly AssetBundleMapManager m_AssetBundleMapManager = AssetBundleMapManager.Instance;
    private readonly AtlasLoadManager m_AtlasLoadManager = AtlasLoadManager.Instance;
    private readonly SoundLoadManager m_SoundLoadManager = SoundLoadManager.Instance;
    private readonly VideoLoadManager m_VideoLoadManager = VideoLoadManager.Instance;
    private readonly SceneLoadManager m_SceneLoadManager = SceneLoadManager.Instance;
    private readonly LuaLoadManager m_LuaLoadManager = LuaLoadManager.Instance;
    private readonly Dictionary<string, Opening> m_Opening = new(StringComparer.Ordinal);
    private readonly List<Opening> m_OpeningScratch = new();
    private readonly HashSet<string> m_Resolving = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_DependencyCache = new(StringComparer.Ordinal);

    public LoaderPool Pool => m_LoaderPool;

    public AssetBundleManifest? Manifest => m_Manifest;

    /// <summary>The script reader (update store first, then the package).</summary>
    public LuaLoadManager LuaLoader => m_LuaLoadManager;

    /// <summary>Where the bundle dependencies come from; the manifest unless a test supplies another graph.</summary>
    internal Func<string, string[]>? DependencySource { get; set; }

    public override void Init()
    {
        m_UseBundle = KelvoConfig.AssetBundleEnable;
        LoadManifest();
        KelvoFrame.RegistDestroyAction(m_LoaderPool.LoseRef);
        KelvoFrame.RegistBundleDestroyAction(m_LoaderPool.LoseRef);
        m_AssetBundleMapManager.Init(this);
        m_AtlasLoadManager.Init(this);
        m_SceneLoadManager.Init(this);
        m_VideoLoadManager.Init(this);
        m_SoundLoadManager.Init(this);
    }

    public override void HotReload()
    {
        HotLoadManifest();
        m_VideoLoadManager.Init(this);
        m_SoundLoadManager.Init(this);
        m_SceneLoadManager.Init(this);
        m_AssetBundleMapManager.HotReload();
    }

    public override void Update(float dt)
    {
        PollOpening();
        m_LoaderPool.Update();
    }

    /// <summary>Loads one asset with a reference; the asset for a synchronous load, none for an asynchronous one.</summary>
    public T? LoadAsset<T>(string path, Action<T?>? callback = null, bool sync = true, bool persistent = false) where T : class =>
        LoadTyped(path, callback, sync, persistent, notAddRef: false);

    /// <summary>Loads one asset without keeping a reference.</summary>
    public T? LoadAssetNoAddRef<T>(string path, Action<T?>? callback = null, bool sync = true, bool persistent = false) where T : class =>
        LoadTyped(path, callback, sync, persistent, notAddRef: true);

    public Loader? LoadAssetLoader(string path, Type type, Action<EngineObject?>? callback, bool sync, bool persistent, bool notAddRef) =>
        LoadAssetFromBundle(path, type, callback, sync, persistent, notAddRef);

    /// <summary>
    /// Opens the asset's bundle and, with a callback, takes the asset out of it (one reference unless
    /// <paramref name="notAddRef"/>) and hands it over, none included. The loader, or none when asynchronous.
    /// </summary>
    public Loader? LoadAssetFromBundle(string path, Type type, Action<EngineObject?>? callback, bool sync, bool persistent, bool notAddRef)
    {
        if (callback == null)
            return LoadAssetBundle(path, null, sync, persistent, false);
        return LoadAssetBundle(path, loader =>
        {
            string name = path.GetFileName();
            var watch = loader.ContainAsset(name) ? null : Developer.StartTiming();
            var asset = loader.LoadAsset(name, type);
            Developer.Record(Developer.LoadAssetDic, path, watch);
            if (asset != null && notAddRef)
                loader.LoseRefenceCount();
            if (asset == null)
                Log.Error(string.Format("Bundle加载资源错误, path:{0},name:{1}, asset is null", path, name));
            callback(asset);
        }, sync, persistent, false);
    }

    /// <summary>
    /// Opens a bundle (by asset path or bundle name) after its dependencies, each through a pooled
    /// loader; the callback receives the loader exactly once. The loader, or none when asynchronous.
    /// </summary>
    public Loader? LoadAssetBundle(string path, Action<Loader>? callback, bool sync, bool persistent, bool isDependency)
    {
        string bundle = m_AssetBundleMapManager.Get(path);
        if (!IsPlainBundleName(bundle, path))
            return Refused(bundle, callback);
        var pooled = m_LoaderPool.Get(bundle, isDependency);
        if (pooled != null)
        {
            callback?.Invoke(pooled);
            return pooled;
        }
        if (!sync && m_Opening.TryGetValue(bundle, out var opening))
        {
            opening.Requests.Add(new Request(callback, persistent, isDependency));
            return null;
        }
        if (!m_Resolving.Add(bundle))
        {
            Log.Error($"[LoadModule] the bundle {bundle} depends on itself through its dependencies; it is not opened again.");
            return Refused(bundle, callback);
        }
        IReadOnlyList<string> dependencies;
        try
        {
            dependencies = LoadDependencies(bundle, sync, persistent);
        }
        finally
        {
            m_Resolving.Remove(bundle);
        }
        return sync ? OpenNow(bundle, dependencies, callback, persistent, isDependency) : OpenLater(bundle, dependencies, callback, persistent, isDependency);
    }

    /// <summary>Opens every bundle that <paramref name="name"/> needs, in the manifest's order; the list it went through.</summary>
    public IReadOnlyList<string> LoadDependencies(string name, bool sync, bool persistent)
    {
        var dependencies = GetAllDependencies(name);
        foreach (string dependency in dependencies)
            LoadAssetBundle(dependency, null, sync, persistent, true);
        return dependencies;
    }

    /// <summary>The manifest's complete dependency list of a bundle (kept per manifest, since the walk is not free).</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (DependencySource != null)
            return DependencySource(bundleName);
        if (m_Manifest == null)
            return Array.Empty<string>();
        if (!m_DependencyCache.TryGetValue(bundleName, out var dependencies))
        {
            dependencies = m_Manifest.GetAllDependencies(bundleName);
            m_DependencyCache[bundleName] = dependencies;
        }
        return dependencies;
    }

    /// <summary>The bundle an asset path lives in (the map's entry, or the lower-cased path itself).</summary>
    public string GetBundleName(string path) => m_AssetBundleMapManager.Get(path);

    /// <summary>Opens a bundle file synchronously with a loader of its own (not mapped, not pooled, no dependencies); the caller closes it.</summary>
    public Loader LoadAssetBundleDirect(string path)
    {
        if (!IsPlainBundleName(path, path))
            return Loader.Failed<AssetBundleLoader>(path ?? string.Empty);
        return Loader.AutoLoad<AssetBundleLoader>(path, null, true);
    }

    public Loader? GetLoader(string path) => m_LoaderPool.Get(path, false);

    /// <summary>The atlas of that name, opened when needed; one reference is taken for it.</summary>
    public KAtlas? LoadAtlasInfo(string atlasName)
    {
        var loader = m_LoaderPool.GetAtlasLoader(atlasName)
            ?? LoadAssetFromBundle(KelvoConfig.PATH_ATLAS_TP + atlasName, typeof(SceneObject), null, true, false, false);
        if (loader?.AtlasInfo == null)
            return null;
        loader.AddRefenceCount();
        return loader.AtlasInfo;
    }

    public bool AddAtlasRef(string atlasName) => m_LoaderPool.AddAtlasRef(atlasName);

    public bool LoseAtlasRef(string atlasName) => m_LoaderPool.LoseAtlasRef(atlasName);

    public void ClearVersion() => m_LoaderPool.ClearVersion();

    public void SetUseBundle(bool useBundle) => m_UseBundle = useBundle;

    public bool GetUseBundle() => m_UseBundle;

    public Dictionary<string, Loader> GetAllLoader() => m_LoaderPool.GetAllLoader();

    /// <summary>Loose-file loads (not used by bundles): without a callback the loader is pooled and returned.</summary>
    public Loader LoadAssetFile(string path, Action<Loader>? callback, bool sync)
    {
        if (callback != null)
            return Loader.AutoLoad<AssetFileLoader>(path, callback, sync);
        if (!sync)
            KDebug.LogError("[LoadModule] path:{0} 加载模式为异步,却无回调.", path);
        var loader = Loader.AutoLoad<AssetFileLoader>(path, null, true);
        m_LoaderPool.Add(path, loader);
        return loader;
    }

    public T? LoadAssetFileSync<T>(string path) where T : class => LoadAssetFile(path, null, true).ResultObject as T;

    private void LoadManifest()
    {
        if (m_Manifest == null)
            HotLoadManifest();
    }

    /// <summary>Reads the manifest again; when the manifest bundle cannot be opened the previous one stays.</summary>
    private void HotLoadManifest()
    {
        var loader = Loader.AutoLoad<AssetBundleLoader>(MANIFEST_NAME, null, true);
        if (loader.ResultObject is not AssetBundle bundle)
        {
            Log.Error(string.Format("[Manifest错误] Path:{0}", MANIFEST_NAME));
            return;
        }
        var manifest = bundle.LoadAsset<AssetBundleManifest>(MANIFEST_ASSET);
        bundle.Unload(false);
        if (manifest == null)
        {
            Log.Error(string.Format("[Manifest错误] Path:{0}", MANIFEST_NAME));
            return;
        }
        m_Manifest = manifest;
        m_DependencyCache.Clear();
    }

    private T? LoadTyped<T>(string path, Action<T?>? callback, bool sync, bool persistent, bool notAddRef) where T : class
    {
        T? result = null;
        LoadAssetLoader(path, typeof(T), asset =>
        {
            if (asset == null)
            {
                KDebug.LogError("材质加载失败: path:{0}", path);
                return;
            }
            result = asset as T;
            callback?.Invoke(result);
        }, sync, persistent, notAddRef);
        return result;
    }

    private Loader OpenNow(string bundle, IReadOnlyList<string> dependencies, Action<Loader>? callback, bool persistent, bool isDependency)
    {
        var watch = Developer.StartTiming();
        var loader = Loader.AutoLoad<AssetBundleLoader>(bundle, null, true);
        Developer.Record(Developer.LoadBundleDic, bundle, watch);
        loader.Dependencies = dependencies;
        Enter(loader, new Request(null, persistent, isDependency));
        callback?.Invoke(loader);
        return loader;
    }

    private Loader? OpenLater(string bundle, IReadOnlyList<string> dependencies, Action<Loader>? callback, bool persistent, bool isDependency)
    {
        var loader = Loader.Create<AssetBundleLoader>(bundle, OnOpened, false);
        loader.Dependencies = dependencies;
        var opening = new Opening(loader) { Watch = Developer.StartTiming() };
        opening.Requests.Add(new Request(callback, persistent, isDependency));
        m_Opening[bundle] = opening;
        loader.Load();
        return null;
    }

    /// <summary>An asynchronous open finished; its requests are served once its dependencies are open too.</summary>
    private void OnOpened(Loader loader)
    {
        if (m_Opening.TryGetValue(loader.Path, out var opening) && ReferenceEquals(opening.Loader, loader))
        {
            opening.Finished = true;
            Developer.Record(Developer.LoadBundleDic, loader.Path, opening.Watch);
        }
    }

    /// <summary>
    /// Serves a finished open: every request queued on it gets the loader (or, when a synchronous open
    /// of the same bundle came first, the pooled one), each exactly once.
    /// </summary>
    private void Dispatch(Opening opening)
    {
        var loader = opening.Loader;
        m_Opening.Remove(loader.Path);
        var target = m_LoaderPool.Get(loader.Path, false);
        if (target != null)
            Discard(loader);
        else if (loader.IsError)
            m_LoaderPool.ReleaseDependencies(loader);
        foreach (var request in opening.Requests)
        {
            if (target != null)
                Apply(target, request);
            else if (!loader.IsError)
                Enter(loader, request);
        }
        foreach (var request in opening.Requests)
            request.Callback?.Invoke(target ?? loader);
    }

    /// <summary>Pools a good loader for its first request, or applies a further request's marks to it; a failed open is not pooled.</summary>
    private void Enter(Loader loader, Request request)
    {
        if (loader.IsError)
        {
            m_LoaderPool.ReleaseDependencies(loader);
            return;
        }
        bool pooled = m_LoaderPool.GetAllLoader().TryGetValue(loader.Path, out var existing) && ReferenceEquals(existing, loader);
        Apply(loader, request);
        if (!pooled)
            m_LoaderPool.Add(loader.Path, loader);
    }

    private static void Apply(Loader loader, Request request)
    {
        loader.SetPersistent(request.Persistent);
        if (request.IsDependency)
            loader.AddDependCount();
    }

    /// <summary>A second open of a bundle already pooled: its dependencies go back and its bundle (if any) closes.</summary>
    private void Discard(Loader loader)
    {
        m_LoaderPool.ReleaseDependencies(loader);
        if (!loader.IsError)
            loader.Unload(false);
    }

    /// <summary>
    /// Drives the asynchronous opens and serves the finished ones whose dependencies are all open, so
    /// that an asset taken from a bundle finds the bundles it refers to.
    /// </summary>
    private void PollOpening()
    {
        if (m_Opening.Count == 0)
            return;
        m_OpeningScratch.Clear();
        m_OpeningScratch.AddRange(m_Opening.Values);
        foreach (var opening in m_OpeningScratch)
            opening.Loader.Update();
        bool served = true;
        while (served)
        {
            served = false;
            foreach (var opening in m_OpeningScratch)
            {
                if (opening.Finished && !opening.Served && !WaitsForDependency(opening.Loader))
                {
                    opening.Served = true;
                    served = true;
                    Dispatch(opening);
                }
            }
        }
        m_OpeningScratch.Clear();
    }

    private bool WaitsForDependency(Loader loader)
    {
        foreach (string dependency in loader.Dependencies)
        {
            if (m_Opening.ContainsKey(dependency))
                return true;
        }
        return false;
    }

    private static Loader? Refused(string bundle, Action<Loader>? callback)
    {
        var failed = Loader.Failed<AssetBundleLoader>(bundle ?? string.Empty);
        callback?.Invoke(failed);
        return failed;
    }

    /// <summary>Whether a bundle name may become part of a file path; a refused one is logged.</summary>
    private static bool IsPlainBundleName(string? bundle, string? requested)
    {
        if (BundleNames.IsValidBundleName(bundle))
            return true;
        Log.Error($"[LoadModule] refused the bundle name '{bundle}' (for '{requested}'): not a plain file name.");
        return false;
    }

    private sealed record Request(Action<Loader>? Callback, bool Persistent, bool IsDependency);

    private sealed class Opening
    {
        public Opening(Loader loader) => Loader = loader;

        public Loader Loader { get; }

        public List<Request> Requests { get; } = new();

        /// <summary>The loader has completed.</summary>
        public bool Finished { get; set; }

        /// <summary>The requests have been answered.</summary>
        public bool Served { get; set; }

        /// <summary>The open's timing while loads are recorded.</summary>
        public Stopwatch? Watch { get; init; }
    }
}
