namespace Engine;

/// <summary>
/// The open bundles by name (a bundle can be open once), and the assets that outlived their bundle
/// through <see cref="AssetBundle.Unload"/>(false), kept weakly for <see cref="AssetBundle.UnloadUnusedAssets"/>.
/// </summary>
internal static class AssetBundleRegistry
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, AssetBundle> s_Open = new(StringComparer.Ordinal);
    private static readonly List<Orphan> s_Orphans = new();

    public static bool TryRegister(AssetBundle bundle)
    {
        lock (s_Lock)
            return s_Open.TryAdd(bundle.BundleName, bundle);
    }

    public static void Unregister(AssetBundle bundle)
    {
        lock (s_Lock)
        {
            if (s_Open.TryGetValue(bundle.BundleName, out var open) && open == bundle)
                s_Open.Remove(bundle.BundleName);
        }
    }

    public static AssetBundle? Find(string name)
    {
        lock (s_Lock)
            return s_Open.GetValueOrDefault(name);
    }

    public static AssetBundle[] All()
    {
        lock (s_Lock)
            return s_Open.Values.OrderBy(b => b.BundleName, StringComparer.Ordinal).ToArray();
    }

    public static void AddOrphans(IEnumerable<EngineObject> assets)
    {
        lock (s_Lock)
        {
            foreach (var asset in assets)
                s_Orphans.Add(new Orphan(asset));
        }
    }

    /// <summary>
    /// Forgets orphans nothing refers to any more (after a full collection) and releases the device
    /// copies of collected textures; returns how many were released.
    /// </summary>
    public static int ReleaseUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int released = 0;
        lock (s_Lock)
        {
            for (int i = s_Orphans.Count - 1; i >= 0; i--)
            {
                if (s_Orphans[i].Refresh())
                    continue;
                s_Orphans[i].Release();
                s_Orphans.RemoveAt(i);
                released++;
            }
        }
        return released;
    }

    /// <summary>Closes every bundle and forgets the orphans (engine shutdown and tests).</summary>
    public static void Reset()
    {
        foreach (var bundle in All())
            bundle.Unload(false);
        lock (s_Lock)
        {
            s_Open.Clear();
            s_Orphans.Clear();
        }
    }

    private sealed class Orphan
    {
        private readonly WeakReference<EngineObject> m_Asset;
        private IDisposable? m_DeviceResource;

        public Orphan(EngineObject asset)
        {
            m_Asset = new WeakReference<EngineObject>(asset);
            Refresh();
        }

        /// <summary>True while the asset lives; remembers its texture's device copy so it can be released after the asset is gone.</summary>
        public bool Refresh()
        {
            if (!m_Asset.TryGetTarget(out var asset) || asset.IsDestroyed)
                return false;
            if (asset is Texture texture)
                m_DeviceResource = texture.DeviceResource;
            return true;
        }

        public void Release()
        {
            m_DeviceResource?.Dispose();
            m_DeviceResource = null;
        }
    }
}
