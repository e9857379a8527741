/*
 * Opens one bundle either through a byte-reading hook from the config, when one is set, or through
 * the engine's own file calls. Init derives the atlas fields from the path, then Load picks the
 * synchronous or the asynchronous form. Both forms end in Finish, which reads the atlas before it
 * reports completion. An engine request completes only when Update polls it, whereas a hook
 * completes from its own callback.
 */
using Engine;

namespace Kelvo.Load;

/// <summary>
/// A loader that opens a bundle file, synchronously or over later frames, from the update store's
/// folders when the file is there and from the installed package otherwise. An atlas bundle's
/// <see cref="KAtlas"/> is read as soon as the bundle is open, on either path.
/// </summary>
public sealed class AssetBundleLoader : Loader
{
    private AssetBundleCreateRequest? m_ABCreateQuest;
    /// <summary>
    /// True while the asynchronous hook owes its bytes; without it Update would take the missing
    /// request for an error.
    /// </summary>
    private bool m_WaitingForHook;

    /// <summary>The bundle file: the first of <see cref="KelvoConfig.ASSETS_PATHS"/> that has it, else the package's.</summary>
    public static string GetFilePath(string name)
    {
        foreach (string folder in KelvoConfig.ASSETS_PATHS)
        {
            string candidate = folder + "/" + name;
            if (File.Exists(candidate))
                return candidate;
        }
        // Returned without an existence check, so a missing file shows up only when it is opened.
        return KelvoConfig.PATH_PACKAGE_BUNDLE + "/" + name;
    }

    public override void Load()
    {
        if (IsSync)
            LoadNow();
        else
            Start();
    }

    public override void Update()
    {
        if (IsCompleted || m_WaitingForHook)
            return;
        if (m_ABCreateQuest == null)
        {
            Log.Error(string.Format("[异步加载错误] Path:{0}", Path));
            return;
        }
        if (!m_ABCreateQuest.IsDone)
            return;
        var bundle = m_ABCreateQuest.AssetBundle;
        m_ABCreateQuest = null;
        Finish(bundle);
    }

    protected override void Init(string path, Action<Loader>? callback, bool sync)
    {
        IsAtlas = path.Contains(KelvoConfig.PATH_BUNDLE_ATLAS_TP, StringComparison.Ordinal);
        // Cuts at the first dot: once the atlas part is removed, "icons.v2.ab" gives "icons".
        if (IsAtlas)
            AtlasName = path.Replace(KelvoConfig.PATH_BUNDLE_ATLAS_TP, string.Empty, StringComparison.Ordinal).SubstringTo(".");
        base.Init(path, callback, sync);
    }

    private void LoadNow()
    {
        AssetBundle? bundle = null;
        try
        {
            string file = GetFilePath(Path);
            bundle = KelvoConfig.WXResCallBack is { } read ? FromBytes(read(file)) : AssetBundle.LoadFromFile(file);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Reached after an exception too, with a null bundle, so a failed load still reports
        // completion.
        Finish(bundle);
    }

    private void Start()
    {
        string file = GetFilePath(Path);
        if (KelvoConfig.WXResCallBackAsync is { } read)
        {
            // Set before the call because the hook may call back before it returns; set
            // afterwards, it would stay true and keep Update idle.
            m_WaitingForHook = true;
            try
            {
                read(file, bytes =>
                {
                    m_WaitingForHook = false;
                    Finish(FromBytes(bytes));
                });
            }
            catch (Exception e)
            {
                Log.Exception(e);
                m_WaitingForHook = false;
                Finish(null);
            }
            return;
        }
        m_ABCreateQuest = AssetBundle.LoadFromFileAsync(file);
    }

    private void Finish(AssetBundle? bundle)
    {
        if (bundle != null && IsAtlas)
            ReadAtlas(bundle);
        OnLoadCompleted(bundle);
    }

    private void ReadAtlas(AssetBundle bundle)
    {
        // An exception from reading the atlas stops here, so Finish still reports the opened
        // bundle.
        try
        {
            AtlasInfo = bundle.LoadAsset<SceneObject>(AtlasName)?.GetComponent<KAtlas>();
            if (AtlasInfo == null)
                Log.Error($"[Loader] the atlas bundle {Path} has no atlas '{AtlasName}'.");
            AtlasInfo?.Init();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static AssetBundle? FromBytes(byte[]? bytes) => bytes == null ? null : AssetBundle.LoadFromMemory(bytes);
}
