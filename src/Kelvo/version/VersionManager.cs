using System.Text.Json;
using Engine;
using Kelvo;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Timer;
using Kelvo.UI;

namespace Version;

/// <summary>
/// The start-up flow between the framework's launch and the Lua game: it prepares the storage folders
/// (wiping the update store on the first run of a new build counter), shows the loading view, runs the
/// version check, the update recommendation and the resource update with a 0.5 s pause after each, shows
/// the error and force-update pop-ups, and hands over to the game. It also keeps the open start-up views
/// and the repair and clear-cache actions.
/// </summary>
public sealed class VersionManager : Singleton<VersionManager>
{
    public const string DEFAULT_LANG = "zh";
    public const string CG_END = "CGEnd";
    public const string CG_END_MESSAGE = "{\"module\":\"CGEnd\"}";
    public const string ALBUM_FOLDER = "localAlbum";

    public static string Support_URL = "http://#";
    public static string Update_URL = "http://#";

    private readonly List<ViewBase> m_ViewList = new();
    private readonly Dictionary<VersionState, VersionStepBase> m_StepBaseMap = new();
    private readonly List<VersionState> m_StepActionList = new();
    private int m_StepIndex;
    private bool m_IsWork;

    /// <summary>True from the start of the flow until the hand-over.</summary>
    public bool IsWork => m_IsWork;

    /// <summary>The index of the step that runs now; the number of steps once all have run.</summary>
    public int StepIndex => m_StepIndex;

    public IReadOnlyList<VersionState> StepActionList => m_StepActionList;

    /// <summary>The open start-up views, sorted by weight.</summary>
    public IReadOnlyList<ViewBase> Views => m_ViewList;

    public static string GetDefaultLang() => DEFAULT_LANG;

    /// <summary>A framework text in the default language; "*" + key when it has none.</summary>
    public static string Localize(string key) => I18nModule.Instance?.GetValue(key) ?? I18nModule.MISSING_PREFIX + key;

    /// <summary>The step object of a kind, once the flow has been configured.</summary>
    public VersionStepBase? GetStep(VersionState state) => m_StepBaseMap.GetValueOrDefault(state);

    public void Start()
    {
        InitConfig();
        if (AppConfig.Instance?.IsVersionUpdate != true)
        {
            StartGame();
            return;
        }
        // Worked out during the steps and their pauses, ready for the hand-over.
        LuaModule.PrepareBinding();
        OpenView<VersionView>().HideLoading();
        KelvoTimer.AddFrame(this, _ => StartStepAction(), 1, true);
    }

    /// <summary>Flow messages; only {"module":"CGEnd"} is understood, and only before the hand-over.</summary>
    public void OnVersionMessage(string json)
    {
        if (!m_IsWork || ModuleOf(json) != CG_END)
            return;
        PlayerPrefsHelper.SetBool(PlayerPrefsConst.FIRST_CGSHOW, true);
        PlayerPrefsHelper.Save();
        if (m_StepIndex >= m_StepActionList.Count)
            StartGame();
    }

    public void PopForceUpdate() => OpenView<VersionPopView>().Init(Localize("common_c_3"), Localize("loading_c_5"), Localize("loading_c_6"), Localize("login_b_5"),
        () => OpenUrl(Update_URL), null, hideClose: true, notClose: true);

    public void PopUpdateError() => PopRetry("loading_c_7");

    public void PopLoginError() => PopRetry("login_c_94");

    public void PopCheckVersionNetworkError() => PopRetry("loading_c_8");

    /// <summary>Creates a view (its constructor loads its panel), adds it and re-sorts the list by weight.</summary>
    public T OpenView<T>() where T : ViewBase, new()
    {
        var view = new T();
        m_ViewList.Add(view);
        SortViews(view);
        return view;
    }

    public T? FindView<T>() where T : ViewBase
    {
        foreach (var view in m_ViewList)
        {
            if (view is T typed)
                return typed;
        }
        return null;
    }

    public void CloseView(ViewBase view) => m_ViewList.Remove(view);

    /// <summary>
    /// Forgets the installed-file records and removes the update store, so the next start downloads every
    /// listed file again and nothing stale in the store shadows the package.
    /// </summary>
    public static void DoRepair()
    {
        PlayerPrefsHelper.SetInt(PlayerPrefsConst.FIRST_DECOMPRESS, 0);
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_BUNDLE, string.Empty);
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_LUA, string.Empty);
        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_I18N, string.Empty);
        PlayerPrefsHelper.Save();
        Files.DeleteDirectory(KelvoConfig.PATH_UPDATE);
    }

    public static void DoClearCache()
    {
        var files = Files;
        files.DeleteDirectory(KelvoConfig.PATH_ANDROID_PACKAGE_TEMP);
        files.DeleteDirectory(KelvoConfig.PATH_DOWNLOAD);
        files.CreateDirectory(KelvoConfig.PATH_DOWNLOAD_BUNDLE);
        files.CreateDirectory(KelvoConfig.PATH_DOWNLOAD_LUA);
        files.CreateDirectory(KelvoConfig.PATH_DOWNLOAD_TEXTURE);
        files.DeleteDirectory(Application.PersistentDataPath.Replace('\\', '/').TrimEnd('/') + "/" + ALBUM_FOLDER);
    }

    internal static void OpenUrl(string url) => KelvoNative.CallNative(NativeMessage.OpenUrl(url));

    internal void RunStep()
    {
        Log.Info("执行步骤:" + m_StepIndex);
        if (m_StepIndex < m_StepActionList.Count)
            m_StepBaseMap[m_StepActionList[m_StepIndex]].Run();
        else if (FindView<VideoView>() == null)
            StartGame();
    }

    private static FileModule Files => FileModule.Instance ?? new FileModule();

    private void InitConfig()
    {
        m_IsWork = true;
        int decompressTime = AppConfig.Instance?.configData.decompressTime ?? 0;
        if (PlayerPrefsHelper.GetInt(PlayerPrefsConst.FIRST_DECOMPRESS, 0) < decompressTime)
        {
            Files.DeleteDirectory(KelvoConfig.PATH_UPDATE);
            Files.DeleteDirectory(KelvoConfig.PATH_DOWNLOAD);
            DoRepair();
            PlayerPrefsHelper.SetInt(PlayerPrefsConst.FIRST_DECOMPRESS, decompressTime);
            PlayerPrefsHelper.Save();
        }
        foreach (string folder in new[] { KelvoConfig.PATH_UPDATE_BUNDLE, KelvoConfig.PATH_UPDATE_LUA, KelvoConfig.PATH_UPDATE_I18N,
                     KelvoConfig.PATH_DOWNLOAD_BUNDLE, KelvoConfig.PATH_DOWNLOAD_LUA, KelvoConfig.PATH_DOWNLOAD_TEXTURE })
            Files.CreateDirectory(folder);
        I18nModule.Instance?.SetDefaultLanguage(DEFAULT_LANG);
        KelvoUI.RegisterGetI18nLabelAction(Localize);
        m_StepBaseMap.Clear();
        m_StepBaseMap[VersionState.CHECK_ATT] = new CheckATTManager();
        m_StepBaseMap[VersionState.CHECK_CG] = new CheckCGManager();
        m_StepBaseMap[VersionState.CHECK_RECOMMEND] = new CheckRecommendManager();
        m_StepBaseMap[VersionState.CHECK_VERSION] = new CheckVersionManager();
        m_StepBaseMap[VersionState.RESOURCE_UPDATE] = new UpdateResourceManager();
        foreach (var step in m_StepBaseMap.Values)
            step.Init(NextStep);
        m_StepActionList.Clear();
        m_StepActionList.AddRange([VersionState.CHECK_VERSION, VersionState.CHECK_RECOMMEND, VersionState.RESOURCE_UPDATE]);
    }

    private void StartStepAction()
    {
        LoadModule.Instance?.ClearVersion();
        m_StepIndex = 0;
        RunStep();
    }

    private void NextStep()
    {
        m_StepIndex++;
        RunStep();
    }

    private void PopRetry(string contentKey) => OpenView<VersionPopView>().Init(Localize("common_c_3"), Localize(contentKey), Localize("login_b_7"), Localize("login_b_5"),
        RunStep, Application.Quit, hideClose: true, notClose: false);

    /// <summary>
    /// The hand-over: the load and atlas modules reload from the updated files, the shader variants warm up,
    /// the scripts start, and the views close.
    /// </summary>
    private void StartGame()
    {
        if (!m_IsWork)
            return;
        m_IsWork = false;
        // Bundles opened during the start-up (a pop-up's atlas, say) were read from the package; closed now,
        // the game opens them again from where the updated manifest says they are.
        LoadModule.Instance?.ClearVersion();
        LoadModule.Instance?.HotReload();
        AtlasModule.Instance?.HotReload();
        // Warmed up before the scripts start, so that what they find at start (and give back at a reload) is theirs alone.
        LoadHelper.LoadShaderVariantCollection()?.WarmUp();
        if (LuaModule.Instance == null)
            KelvoFrame.AddModule<LuaModule>();
        if (LuaModule.Instance is { } lua)
            lua.HandOver = StartScripts;
        StartScripts();
        CleanViews();
    }

    /// <summary>
    /// The scripts' part of the hand-over, which a reload of the scripts runs again: the Lua module starts and
    /// its labels replace the start-up ones. The files read at the hand-over do not change until the next update.
    /// </summary>
    private static void StartScripts()
    {
        LuaModule.Instance?.Init();
        KelvoUI.RegisterGetI18nLabelAction(key => LuaModule.Instance?.GetI18nLabel(key) ?? I18nModule.MISSING_PREFIX + key);
    }

    private void CleanViews()
    {
        for (int i = m_ViewList.Count - 1; i >= 0; i--)
        {
            if (i < m_ViewList.Count)
                m_ViewList[i].Close();
        }
        m_ViewList.Clear();
    }

    /// <summary>Sorts by weight (stable: the newest of equal weight stays last) and keeps heavier views above the new one.</summary>
    private void SortViews(ViewBase added)
    {
        var sorted = m_ViewList.OrderBy(v => v.Weight).ToList();
        m_ViewList.Clear();
        m_ViewList.AddRange(sorted);
        foreach (var view in m_ViewList)
        {
            if (view.CompareTo(added) > 0)
                view.SetAsLastSibling();
        }
    }

    private static string? ModuleOf(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json ?? string.Empty);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("module", out var module) && module.ValueKind == JsonValueKind.String
                ? module.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
