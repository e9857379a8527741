using Engine;

namespace Kelvo.Load;

/// <summary>
/// Every pooled loader by bundle name. Once a second of game time it releases at most one bundle
/// that no asset user and no dependent bundle needs and that has been unneeded for the cache time,
/// scanning the candidates from the newest; the released bundle gives back the dependencies it
/// recorded when it was opened. Persistent loaders are never released.
/// </summary>
public sealed class LoaderPool : IPoolBase<Loader>
{
    public const int SECOND_ONE = 1;

    private float m_RecordTime;
    private readonly Dictionary<string, Loader> m_AllLoaders = new(StringComparer.Ordinal);
    private readonly List<Loader> m_TempLoader = new();
    private readonly List<Loader> m_AsyncLoaders = new();
    private readonly Dictionary<string, Loader> m_AllAtlasLoaders = new(StringComparer.Ordinal);

    /// <summary>The non-persistent, completed loaders: the release candidates.</summary>
    public IReadOnlyList<Loader> TempLoaders => m_TempLoader;

    /// <summary>Loaders of asynchronous loads waiting to become candidates.</summary>
    public IReadOnlyList<Loader> AsyncLoaders => m_AsyncLoaders;

    public IReadOnlyDictionary<string, Loader> AtlasLoaders => m_AllAtlasLoaders;

    /// <summary>Enters a loader: unreferenced from time 0, the newest atlas of its name, a candidate unless persistent.</summary>
    public void Add(string name, Loader loader)
    {
        loader.LiveTime = 0;
        if (loader.IsAtlas)
            m_AllAtlasLoaders[loader.AtlasName] = loader;
        if (!loader.Persistent)
        {
            if (loader.IsSync)
                m_TempLoader.Add(loader);
            else
                m_AsyncLoaders.Add(loader);
        }
        m_AllLoaders.TryAdd(name, loader);
    }

    /// <summary>The loader of that bundle, or none; a found one gains a dependency when asked for as one.</summary>
    public Loader? Get(string key, bool isDependency)
    {
        if (!m_AllLoaders.TryGetValue(key, out var loader))
            return null;
        if (isDependency)
            loader.AddDependCount();
        return loader;
    }

    public Loader? GetAtlasLoader(string key) => m_AllAtlasLoaders.GetValueOrDefault(key);

    /// <summary>Gives back one reference for an asset name: the first candidate that has loaded it loses one.</summary>
    public void LoseRef(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return;
        foreach (var loader in m_TempLoader)
        {
            if (loader.ContainAsset(assetName))
            {
                loader.LoseRefenceCount();
                return;
            }
        }
    }

    /// <summary>
    /// Gives back one reference through the loader of the bundle the instance came from; only when no
    /// such loader holds the asset does it fall back to the search by asset name.
    /// </summary>
    public void LoseRef(string bundleName, string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return;
        if (!string.IsNullOrEmpty(bundleName) && m_AllLoaders.TryGetValue(bundleName, out var loader) && loader.ContainAsset(assetName))
            loader.LoseRefenceCount();
        else
            LoseRef(assetName);
    }

    /// <summary>
    /// Takes one reference for an asset name through the same loader that <see cref="LoseRef(string, string)"/>
    /// gives it back to: the bundle's loader when it holds the asset, else the first candidate that has loaded
    /// it. The loader that took it, or none when no loader holds the asset.
    /// </summary>
    public Loader? AddRef(string bundleName, string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return null;
        if (!string.IsNullOrEmpty(bundleName) && m_AllLoaders.TryGetValue(bundleName, out var loader) && loader.ContainAsset(assetName))
        {
            loader.AddRefenceCount();
            return loader;
        }
        foreach (var candidate in m_TempLoader)
        {
            if (candidate.ContainAsset(assetName))
            {
                candidate.AddRefenceCount();
                return candidate;
            }
        }
        return null;
    }

    public bool AddAtlasRef(string key)
    {
        if (!m_AllAtlasLoaders.TryGetValue(key, out var loader))
            return false;
        loader.AddRefenceCount();
        return true;
    }

    public bool LoseAtlasRef(string key)
    {
        if (!m_AllAtlasLoaders.TryGetValue(key, out var loader))
            return false;
        loader.LoseRefenceCount();
        return true;
    }

    public void Update()
    {
        for (int i = m_AsyncLoaders.Count - 1; i >= 0; i--)
        {
            var loader = m_AsyncLoaders[i];
            loader.Update();
            if (loader.IsCompleted)
            {
                m_TempLoader.Add(loader);
                m_AsyncLoaders.RemoveAt(i);
            }
        }
        m_RecordTime += Time.DeltaTime;
        if (m_RecordTime < SECOND_ONE)
            return;
        m_RecordTime -= SECOND_ONE;
        ReleaseOne();
    }

    public void Remove(string key)
    {
    }

    /// <summary>Closes every loader and forgets them all, atlases and pending ones included.</summary>
    public void ClearVersion()
    {
        foreach (var loader in m_AllLoaders.Values)
            loader.Unload(false);
        m_AllLoaders.Clear();
        m_TempLoader.Clear();
        m_AsyncLoaders.Clear();
        m_AllAtlasLoaders.Clear();
    }

    public Dictionary<string, Loader> GetAllLoader() => m_AllLoaders;

    /// <summary>Gives back the dependencies a loader recorded when it was opened (for a release or a failed open).</summary>
    internal void ReleaseDependencies(Loader loader)
    {
        foreach (string name in loader.Dependencies)
        {
            if (m_AllLoaders.TryGetValue(name, out var dependency))
                dependency.LoseDependCount();
        }
    }

    private void ReleaseOne()
    {
        float now = Time.RealtimeSinceStartup;
        float cache = KelvoConfig.TIME_BUNDLE_CACHE;
        for (int i = m_TempLoader.Count - 1; i >= 0; i--)
        {
            var loader = m_TempLoader[i];
            if (loader.Persistent || loader.RefCount >= 1 || loader.DependCount >= 1 || loader.LiveTime > now - cache)
                continue;
            if (KelvoConfig.AssetBundleEnable)
            {
                ReleaseDependencies(loader);
                loader.Unload(true);
            }
            if (loader.IsAtlas && m_AllAtlasLoaders.TryGetValue(loader.AtlasName, out var atlas) && ReferenceEquals(atlas, loader))
                m_AllAtlasLoaders.Remove(loader.AtlasName);
            if (m_AllLoaders.TryGetValue(loader.Path, out var pooled) && ReferenceEquals(pooled, loader))
                m_AllLoaders.Remove(loader.Path);
            m_TempLoader.RemoveAt(i);
            return;
        }
    }
}
