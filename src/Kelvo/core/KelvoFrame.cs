using Engine;
using Kelvo.Module;
using Kelvo.Native;

namespace Kelvo;

/// <summary>
/// The framework root: the game root and audio root objects, the module registry's entry points and
/// the destroy action through which instances give their template's reference back.
/// </summary>
public sealed class KelvoFrame : Singleton<KelvoFrame>
{
    private SceneObject? m_GameRoot;
    private SceneObject? m_AudioRoot;
    private Action<string>? m_DestroyAction;
    private Action<string, string>? m_BundleDestroyAction;

    /// <summary>The object carrying the entry component; permanent components are added to it.</summary>
    public static SceneObject? gameRoot => Instance.m_GameRoot;

    /// <summary>The object that receives the audio sources.</summary>
    public static SceneObject? audioRoot => Instance.m_AudioRoot;

    /// <summary>Called with a lower-cased asset name when an instance of that asset is destroyed.</summary>
    public static Action<string>? DestroyAction => Instance.m_DestroyAction;

    /// <summary>
    /// Called with the bundle and the asset name when a destroyed instance knows the bundle its template
    /// came from; preferred over <see cref="DestroyAction"/>, since short asset names can repeat across bundles.
    /// </summary>
    public static Action<string, string>? BundleDestroyAction => Instance.m_BundleDestroyAction;

    public static void SetGameRoot(SceneObject? root) => Instance.m_GameRoot = root;

    public static void SetAudioRoot(SceneObject? root) => Instance.m_AudioRoot = root;

    /// <summary>Sets the destroy action; the last registration wins.</summary>
    public static void RegistDestroyAction(Action<string>? action) => Instance.m_DestroyAction = action;

    public static void RegistBundleDestroyAction(Action<string, string>? action) => Instance.m_BundleDestroyAction = action;

    public static bool AddModule<T>() where T : ModuleBase, new() => ModuleManager.Instance.Add<T>();

    public static T? AddManager<T>() where T : ManagerSingleton<T> => ManagerSingleton<T>.Init();

    public static T? GetModule<T>() where T : ModuleBase => ModuleManager.Instance.Get<T>();

    /// <summary>Runs every registered module's <c>Init</c> in registration order.</summary>
    public static void Launch() => ModuleManager.Instance.Init();

    public static void HotReload() => ModuleManager.Instance.HotReload();

    public static void LoginLoad() => ModuleManager.Instance.LoginLoad();

    public static void Update() => ModuleManager.Instance.Update();

    public static void Dispose() => ModuleManager.Instance.Dispose();

    /// <summary>
    /// Forgets every module, singleton and configured path so that a new game scene can boot in this
    /// process (tests and in-process restarts). Components are not touched: they end with their scene.
    /// </summary>
    public static void Reset()
    {
        SingletonRegistry.ReleaseAll();
        KelvoConfig.Reset();
        KelvoNative.ResetPlatform();
        KelvoLoom.ClearInbox();
        Kelvo.UI.KelvoUI.Reset();
        AppConfig.ResetInstance();
        Developer.Reset();
        GameLuaHelper.ResetSound();
        CrashReports.Reset();
        KDebug.LogLevel = KDebug.Level.LOG;
    }
}
