using System.Numerics;
using Engine;
using Kelvo.Native;
using Kelvo.UI;

namespace Kelvo;

/// <summary>
/// The scene's configuration record, held by the entry component: the build configuration, the main
/// canvas, the UI camera, the audio root and the log level, plus what <see cref="Init"/> derives from
/// them (switches, device information, the usable canvas size and the safe-area root).
/// </summary>
[Serializable]
public sealed class AppConfig
{
    /// <summary>Canvas height of a screen less elongated than <see cref="TABLET_RATIO"/>, which matches height.</summary>
    public const float TABLET_CANVAS_HEIGHT = 1386f;
    public const float TABLET_RATIO = 1.7f;
    /// <summary>Screens more elongated than this get at least <see cref="MIN_SAFE_BAND"/> of the height as bands.</summary>
    public const float TALL_RATIO = 2.166f;
    public const float MIN_SAFE_BAND = 0.01f;

    public ConfigData configData = new();
    public SceneObject? MainUI;
    public Camera? UICamera;
    public SceneObject? AudioRoot;
    public Transform? MainUIRoot;
    public bool AssetBundleEnable;
    public bool IsDevelop;
    public bool IsConsole;
    public bool IsVersionUpdate;
    public string Version = "editor";
    private bool m_IsRtl;
    public bool ShowErrorPanel;
    public KDebug.Level LogLevel = KDebug.Level.LOG;
    public bool LogEnable;
    public string PortalUrl = string.Empty;
    public float ScreenRatio;
    public float CanvasWidth;
    public float CanvasHeight;

    [NonSerialized] private SafeAreaLayout? m_SafeArea;

    public static int BuildCode { get; set; }
    public static string DeviceId { get; set; } = string.Empty;
    public static string DeviceModel { get; set; } = string.Empty;
    public static string SystemVersion { get; set; } = string.Empty;
    public static string GraphicsDeviceName { get; set; } = string.Empty;
    public static int ProcessorCount { get; set; }
    public static int NormalThreadCount { get; set; }

    public static AppConfig? Instance { get; private set; }

    /// <summary>A build for the game's developers: the development or the console switch is on (debug lines are drawn).</summary>
    public bool IsDevelopmentBuild => IsDevelop || IsConsole;

    public void Init()
    {
        Instance = this;
        InitConfig();
        SetSystemInfo();
        KelvoUI.RegisterIsRtlAction(IsRtl);
    }

    public static void SetRtl(bool isRtl)
    {
        if (Instance != null)
            Instance.m_IsRtl = isRtl;
    }

    public static bool IsRtl() => Instance?.m_IsRtl ?? false;

    /// <summary>Forgets the live record, so a new boot (or the next test) starts without one.</summary>
    internal static void ResetInstance() => Instance = null;

    public static void SetDevelop(bool isDevelop)
    {
        if (Instance != null)
            Instance.IsDevelop = isDevelop;
    }

    /// <summary>Copies the build configuration into the switches; a stored "DEVELOP_CHEAT" overrides the build's development switch.</summary>
    public void InitConfig()
    {
        configData ??= new ConfigData();
        KDebug.LogLevel = configData.logEnable ? LogLevel : KDebug.Level.DISABLE;
        configData.develop = PlayerPrefsHelper.GetBool(PlayerPrefsConst.DEVELOP_CHEAT, configData.develop);
        LogEnable = configData.logEnable;
        IsConsole = configData.ombrel;
        IsDevelop = configData.develop;
        ShowErrorPanel = configData.develop;
        AssetBundleEnable = true;
        IsVersionUpdate = !configData.develop;
        Version = configData.version;
        PortalUrl = configData.develop ? configData.portalUrl_develop : configData.portalUrl;
        Application.TargetFrameRate = PlayerPrefsHelper.GetInt(PlayerPrefsConst.USERSET_FRAMERATE, 60);
        KelvoConfig.AssetBundleEnable = AssetBundleEnable;
    }

    /// <summary>Fills the device information, sizes the canvas and lays out the safe area; may be called again.</summary>
    public void SetSystemInfo()
    {
        BuildCode = KelvoNative.GetVersionCode();
        DeviceId = SystemInfo.DeviceUniqueIdentifier;
        DeviceModel = SystemInfo.DeviceModel;
        SystemVersion = SystemInfo.OperatingSystem;
        GraphicsDeviceName = SystemInfo.GraphicsDeviceName;
        ProcessorCount = SystemInfo.ProcessorCount;
        NormalThreadCount = 2 * ProcessorCount;

        ScreenRatio = Screen.Height / (float)Screen.Width;
        var canvas = MainUI.IsAlive() ? MainUI.GetComponent<Canvas>() : null;
        var scaler = MainUI.IsAlive() ? MainUI.GetComponent<CanvasScaler>() : null;
        var size = CanvasSize(canvas, scaler);
        CanvasWidth = size.X;
        CanvasHeight = size.Y;
        bool tablet = ScreenRatio < TABLET_RATIO;
        if (scaler != null)
            scaler.MatchWidthOrHeight = tablet ? 1f : 0f;
        if (tablet)
        {
            CanvasWidth = CanvasWidth / CanvasHeight * TABLET_CANVAS_HEIGHT;
            CanvasHeight = TABLET_CANVAS_HEIGHT;
        }
        var (topPad, bottomPad) = SafeAreaPads(Screen.SafeArea, Screen.Height, ScreenRatio, CanvasHeight);
        CanvasHeight -= topPad + bottomPad;
        if (!MainUI.IsAlive())
        {
            KDebug.LogError("AppConfig: no main UI object; the safe-area root is not laid out.");
            return;
        }
        m_SafeArea ??= new SafeAreaLayout();
        MainUIRoot = m_SafeArea.Apply(MainUI.Transform, topPad, bottomPad);
    }

    /// <summary>The top and bottom band heights in canvas units, truncated, for a safe area given in pixels.</summary>
    public static (int Top, int Bottom) SafeAreaPads(Rect safeArea, float screenHeight, float screenRatio, float canvasHeight)
    {
        float top = 1f - (safeArea.Y + safeArea.Height) / screenHeight;
        float bottom = safeArea.Y / screenHeight;
        if (screenRatio > TALL_RATIO)
        {
            top = MathF.Max(top, MIN_SAFE_BAND);
            bottom = MathF.Max(bottom, MIN_SAFE_BAND);
        }
        return ((int)(top * canvasHeight), (int)(bottom * canvasHeight));
    }

    /// <summary>The canvas rectangle's size as the scaler sets it for the current screen.</summary>
    private static Vector2 CanvasSize(Canvas? canvas, CanvasScaler? scaler)
    {
        if (canvas == null)
            return new Vector2(Screen.Width, Screen.Height);
        if (scaler != null)
            canvas.ScaleFactor = scaler.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
        canvas.FitScreen(Screen.Width, Screen.Height);
        return canvas.RectTransform.Rect.Size;
    }
}
