namespace Engine;

/// <summary>
/// An open bundle file: a table of assets loaded on demand by short name (the file name without
/// extension, any case) or full path. A bundle name can be open once. Failures (missing, damaged or
/// hostile files, missing assets) are logged and answered with null, never thrown.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly Dictionary<uint, EngineObject?> m_Loaded = new();
    private readonly HashSet<uint> m_Loading = new();
    private readonly HashSet<uint> m_Shared = new();
    private BundleContent? m_Content;

    private AssetBundle(BundleContent content)
    {
        m_Content = content;
        BundleName = content.Name;
        Name = content.Name;
    }

    public string BundleName { get; }

    /// <summary>The table of contents and the record of loaded assets (the file is read on demand, the assets count on their own).</summary>
    public override long RuntimeMemorySize => ObjectBytes + 64L * (m_Content?.Entries.Count ?? 0) + 16L * m_Loaded.Count;

    /// <summary>True once <see cref="Unload"/> has closed the bundle.</summary>
    public bool IsUnloaded => m_Content == null;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => m_Content?.Entries.Any(e => e.Type == BundleAssetType.Scene) == true;

    /// <summary>Opens a bundle file; null (logged) when it is missing, damaged, or a bundle of that name is already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Register(BundleContent.Open(OpenSource(path)));
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            ReportOpenFailure(path, e);
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker thread; the request is done on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        new(() => BundleContent.Open(OpenSource(path)), path);

    /// <summary>Opens a bundle from bytes; the array must not change while the bundle is open.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        try
        {
            return Register(BundleContent.Open(BundleSource.FromMemory(bytes)));
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            ReportOpenFailure("memory", e);
            return null;
        }
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) =>
        new(() => BundleContent.Open(BundleSource.FromMemory(bytes)), "memory");

    /// <summary>Every open bundle, by name.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => AssetBundleRegistry.All();

    /// <summary>
    /// Releases what assets left behind by <see cref="Unload"/>(false) still hold once nothing refers
    /// to them any more (device copies of textures); done on the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnusedAssetsOperation();

    /// <summary>The first asset of that short name or full path whose type fits <paramref name="type"/>, or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        var content = m_Content;
        if (content == null)
        {
            Log.Error($"Cannot load '{name}' from the bundle '{BundleName}': it has been unloaded.");
            return null;
        }
        foreach (var entry in Candidates(content, name))
        {
            if (Fits(entry, type))
                return Load(entry, type);
        }
        return null;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset whose type fits, in table order (scenes are not assets; they load through <see cref="SceneManager"/>).</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        var content = m_Content;
        if (content == null)
            return Array.Empty<EngineObject>();
        var assets = new List<EngineObject>();
        foreach (var entry in content.Entries)
        {
            if (Fits(entry, type) && Load(entry, type) is { } asset)
                assets.Add(asset);
        }
        return assets.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    public bool Contains(string name) => m_Content != null && Candidates(m_Content, name).Any();

    /// <summary>The full paths of the assets, scenes included.</summary>
    public string[] GetAllAssetNames() => m_Content?.Entries.Select(e => e.FullPath).ToArray() ?? Array.Empty<string>();

    public string[] GetAllScenePaths() =>
        m_Content?.Entries.Where(e => e.Type == BundleAssetType.Scene).Select(e => e.FullPath).ToArray() ?? Array.Empty<string>();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets taken from it are
    /// destroyed too; without, they stay usable (and instances made from them are never touched).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        var content = m_Content;
        if (content == null)
            return;
        m_Content = null;
        AssetBundleRegistry.Unregister(this);
        content.Dispose();
        var loaded = m_Loaded.Where(a => a.Value != null && !m_Shared.Contains(a.Key)).Select(a => a.Value!).ToList();
        m_Loaded.Clear();
        m_Shared.Clear();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
                DestroyImmediate(asset);
        }
        else
        {
            AssetBundleRegistry.AddOrphans(loaded);
        }
    }

    public override string ToString() => $"AssetBundle '{BundleName}'";

    internal static AssetBundle? Register(BundleContent content)
    {
        var bundle = new AssetBundle(content);
        if (AssetBundleRegistry.TryRegister(bundle))
            return bundle;
        Log.Error($"The bundle '{content.Name}' ({content.SourceDescription}) cannot be opened: a bundle of that name is already open; unload it first.");
        content.Dispose();
        bundle.m_Content = null;
        return null;
    }

    internal static void ReportOpenFailure(string source, Exception? error)
    {
        string reason = error switch
        {
            FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
            BundleFormatException format => format.Message,
            UnauthorizedAccessException => "access to the file is denied",
            IOException io => io.Message,
            null => "unknown error",
            _ => error.GetType().Name + ": " + error.Message,
        };
        Log.Error($"The bundle '{source}' could not be opened: {reason}");
    }

    /// <summary>The bundle's reference table: itself first, then the bundles its assets refer to.</summary>
    internal IReadOnlyList<string> ReferenceTable =>
        m_Content?.Bundles ?? throw new BundleFormatException($"The bundle '{BundleName}' has been unloaded.");

    /// <summary>The scene entry of that name (any case), or null.</summary>
    internal BundleEntry? FindScene(string sceneName) =>
        m_Content?.FindByShortName(sceneName).FirstOrDefault(e => e.Type == BundleAssetType.Scene);

    /// <summary>Reads a scene's object tree; safe on a worker thread. Null (logged on the main thread by the caller) when damaged.</summary>
    internal SerializedObjectTree ReadTree(BundleEntry entry)
    {
        var content = m_Content ?? throw new BundleFormatException($"The bundle '{BundleName}' has been unloaded.");
        return ObjectTreeCodec.Read(new PayloadReader(content.ReadPayload(entry)), content.Bundles, entry.Type == BundleAssetType.Template);
    }

    /// <summary>Resolves a reference from an asset of this bundle; null with a warning when the target's bundle is not open or it does not fit.</summary>
    internal EngineObject? Resolve(AssetReference reference, Type expected, string owner)
    {
        var bundle = reference.Bundle == BundleName ? this : AssetBundleRegistry.Find(reference.Bundle);
        if (bundle == null)
        {
            Log.Warning($"'{owner}' in the bundle '{BundleName}' refers to the bundle '{reference.Bundle}', which is not open; the reference is empty.");
            return null;
        }
        var entry = bundle.m_Content?.FindById(reference.LocalId);
        if (entry == null)
        {
            Log.Warning($"'{owner}' in the bundle '{BundleName}' refers to asset {reference.LocalId} of '{reference.Bundle}', which has no such asset.");
            return null;
        }
        var asset = bundle.Load(entry, expected);
        if (asset != null && !expected.IsInstanceOfType(asset))
        {
            Log.Warning($"'{owner}' in the bundle '{BundleName}' expects a {expected.Name} but '{entry.FullPath}' is a {asset.GetType().Name}.");
            return null;
        }
        return asset;
    }

    private static BundleSource OpenSource(string path) => BundleSource.OpenFile(path);

    private static bool IsOpenFailure(Exception e) =>
        e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static IEnumerable<BundleEntry> Candidates(BundleContent content, string name)
    {
        if (string.IsNullOrEmpty(name))
            yield break;
        var byPath = content.FindByPath(name);
        if (byPath != null)
            yield return byPath;
        foreach (var entry in content.FindByShortName(name))
        {
            if (entry != byPath)
                yield return entry;
        }
    }

    private static bool Fits(BundleEntry entry, Type? type)
    {
        type ??= typeof(EngineObject);
        var assetType = AssetPayloads.TypeOf(entry);
        if (assetType == null)
            return false;
        // A template also answers for the components on its root.
        return type.IsAssignableFrom(assetType) || (entry.Type == BundleAssetType.Template && typeof(Component).IsAssignableFrom(type));
    }

    private EngineObject? Load(BundleEntry entry, Type? requested)
    {
        var asset = LoadEntry(entry);
        if (asset is SceneObject template && requested != null && typeof(Component).IsAssignableFrom(requested))
            return template.GetComponent(requested);
        return asset;
    }

    private EngineObject? LoadEntry(BundleEntry entry)
    {
        if (m_Loaded.TryGetValue(entry.LocalId, out var cached))
            return cached;
        var content = m_Content;
        if (content == null)
            return null;
        if (!m_Loading.Add(entry.LocalId))
        {
            Log.Warning($"'{entry.FullPath}' in the bundle '{BundleName}' refers to itself through its references; the inner reference is empty.");
            return null;
        }
        EngineObject? asset = null;
        try
        {
            var payload = content.ReadPayload(entry);
            asset = AssetPayloads.Read(this, entry, payload);
            if (AssetPayloads.IsShared(entry, payload))
                m_Shared.Add(entry.LocalId);
            if (asset != null && string.IsNullOrEmpty(asset.Name) && !m_Shared.Contains(entry.LocalId))
                asset.Name = BundleNames.DisplayName(entry.FullPath);
        }
        catch (BundleFormatException e)
        {
            Log.Error($"'{entry.FullPath}' in the bundle '{BundleName}' is damaged: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"'{entry.FullPath}' in the bundle '{BundleName}' could not be loaded: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            m_Loading.Remove(entry.LocalId);
        }
        if (m_Content != null)
            m_Loaded[entry.LocalId] = asset;
        return asset;
    }

    private protected override void DestroyNow()
    {
        Unload(false);
        MarkDestroyed();
    }

    private sealed class UnusedAssetsOperation : AsyncOperation
    {
        public UnusedAssetsOperation() => Start();

        private protected override bool TryFinish()
        {
            AssetBundleRegistry.ReleaseUnused();
            return true;
        }
    }
}
