using Engine;

namespace Kelvo.Load;

/// <summary>
/// One opened bundle: the assets taken out of it (cached by name), how many asset users and dependent
/// bundles still need it, and when it became unneeded. Counts never go below zero.
/// </summary>
public abstract class Loader : ILoadObject
{
    private Dictionary<string, EngineObject?>? m_AssetPool;
    private bool m_Sync;
    private Action<Loader>? m_callBack;

    public EngineObject? ResultObject { get; private set; }

    public bool IsCompleted { get; private set; }

    /// <summary>Loading finished without a result (the bundle could not be opened, or its name was refused).</summary>
    public bool IsError { get; private set; }

    public int RefCount { get; set; }

    public int DependCount { get; set; }

    /// <summary>The bundle name, the loader's key in the pool.</summary>
    public string Path { get; private set; } = string.Empty;

    public bool Persistent { get; private set; }

    /// <summary>Real seconds since start-up at which the loader last became unreferenced.</summary>
    public float LiveTime { get; set; }

    public bool IsAtlas { get; set; }

    public string AtlasName { get; set; } = string.Empty;

    public KAtlas? AtlasInfo { get; set; }

    public bool IsSync => m_Sync;

    /// <summary>The bundles this one needed when it was opened; its release gives back exactly these.</summary>
    public IReadOnlyList<string> Dependencies { get; internal set; } = Array.Empty<string>();

    public Dictionary<string, EngineObject?> AssetPool => m_AssetPool ??= new Dictionary<string, EngineObject?>(StringComparer.Ordinal);

    /// <summary>A new loader of type T, initialised and started; it is in no pool.</summary>
    public static T AutoLoad<T>(string path, Action<Loader>? callback, bool sync) where T : Loader, new()
    {
        var loader = Create<T>(path, callback, sync);
        loader.Load();
        return loader;
    }

    /// <summary>A loader initialised but not started, so that its caller can record it before it may complete.</summary>
    internal static T Create<T>(string path, Action<Loader>? callback, bool sync) where T : Loader, new()
    {
        var loader = new T();
        loader.Init(path, callback, sync);
        return loader;
    }

    /// <summary>A completed loader without a result, for a request that was refused before anything was opened.</summary>
    internal static T Failed<T>(string path) where T : Loader, new()
    {
        var loader = Create<T>(path, null, true);
        loader.OnLoadCompleted(null);
        return loader;
    }

    public virtual void Load()
    {
    }

    public virtual void Update()
    {
    }

    public void AddRefenceCount() => RefCount++;

    /// <summary>One reference fewer; an extra release is logged and not applied.</summary>
    public void LoseRefenceCount()
    {
        if (RefCount <= 0)
        {
            KDebug.LogWarning($"[Loader] {Path}: a reference was given back that was never taken.");
            return;
        }
        RefCount--;
        MarkIfUnused();
    }

    public void AddDependCount() => DependCount++;

    /// <summary>One dependent bundle fewer; an extra release is logged and not applied.</summary>
    public void LoseDependCount()
    {
        if (DependCount <= 0)
        {
            KDebug.LogWarning($"[Loader] {Path}: a dependency was given back that was never counted.");
            return;
        }
        DependCount--;
        MarkIfUnused();
    }

    /// <summary>Persistence is granted, never withdrawn.</summary>
    public void SetPersistent(bool isPersistent)
    {
        if (isPersistent)
            Persistent = true;
    }

    /// <summary>
    /// The asset of that name (cached after the first load, a missing one as null), with one reference
    /// taken for a found asset on every call.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!AssetPool.TryGetValue(name, out var asset))
        {
            asset = (ResultObject as AssetBundle)?.LoadAsset(name, type);
            AssetPool[name] = asset;
        }
        if (asset != null)
            AddRefenceCount();
        return asset;
    }

    public bool ContainAsset(string assetName) => m_AssetPool?.ContainsKey(assetName) == true;

    public virtual void Unload(bool unload)
    {
        if (ResultObject is AssetBundle bundle)
            bundle.Unload(unload);
    }

    protected virtual void Init(string path, Action<Loader>? callback, bool sync)
    {
        Persistent = LoaderConfig.CheckPersistent(path);
        RefCount = 0;
        DependCount = 0;
        LiveTime = Time.RealtimeSinceStartup;
        IsCompleted = false;
        IsError = false;
        m_callBack = callback;
        Path = path;
        m_Sync = sync;
    }

    /// <summary>Completes the loader (once) and calls its callback; no result means an error.</summary>
    protected void OnLoadCompleted(EngineObject? data)
    {
        if (IsCompleted)
            return;
        ResultObject = data;
        IsError = data == null;
        IsCompleted = true;
        m_callBack?.Invoke(this);
    }

    private void MarkIfUnused()
    {
        if (RefCount <= 0 && DependCount <= 0)
            LiveTime = Time.RealtimeSinceStartup;
    }
}
