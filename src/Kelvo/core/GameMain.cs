using System.Collections;
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Timer;
using Kelvo.Tween;

namespace Kelvo;

/// <summary>
/// The entry component on the game scene's root object. On start it applies the configuration; one
/// frame later it registers and launches the framework's modules; then it updates them every frame,
/// disposes them when destroyed, and forwards application and native events to the scripts once
/// their module exists.
/// </summary>
public sealed class GameMain : Behaviour
{
    [SerializeField] private AppConfig m_Config = new();

    public static GameMain? Instance { get; private set; }

    public AppConfig Config
    {
        get => m_Config;
        set => m_Config = value ?? new AppConfig();
    }

    /// <summary>Whether the framework's modules have been registered and launched.</summary>
    public bool IsLaunched { get; private set; }

    public void OnNativeCallBack(string json) => ScriptEvents?.OnNativeCallBack(json);

    public void OnAndroidBack(string json) => ScriptEvents?.OnAndroidBack(json);

    protected override void Start()
    {
        Instance = this;
        m_Config.Init();
        KDebug.LogLevel = AppConfig.Instance!.LogLevel;
        DebugLines.Enabled = m_Config.IsDevelopmentBuild;
        SceneManager.DontDestroyOnLoad(SceneObject);
        Application.RunInBackground = true;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Screen.Orientation = ScreenOrientation.Portrait;
        StartCoroutine(InitFramework());
    }

    protected override void Update() => KelvoFrame.Update();

    protected override void OnDestroy()
    {
        KelvoFrame.Dispose();
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    protected override void OnApplicationFocus(bool focus) => ScriptEvents?.OnApplicationFocus(focus);

    protected override void OnApplicationPause(bool pause) => ScriptEvents?.OnApplicationPause(pause);

    /// <summary>The scripts' module, or none before the start-up flow has handed over to the game.</summary>
    private static LuaModule? ScriptEvents => KelvoFrame.GetModule<LuaModule>();

    private IEnumerator InitFramework()
    {
        yield return null;
        KelvoFrame.SetGameRoot(SceneObject);
        KelvoFrame.SetAudioRoot(m_Config.AudioRoot);
        RegisterModules();
        KelvoTween.Init();
        KelvoTimer.Init();
        KelvoFrame.AddManager<KelvoNative>();
        if (m_Config.IsConsole)
            KelvoFrame.AddModule<Ombrel.Console.ConsoleModule>();
        if (m_Config.ShowErrorPanel)
            KelvoFrame.AddModule<ErrorModule>();
        KelvoFrame.Launch();
        IsLaunched = true;
        Version.VersionManager.Instance.Start();
    }

    /// <summary>The framework's modules, in their fixed order.</summary>
    private static void RegisterModules()
    {
        KelvoFrame.AddModule<FileModule>();
        KelvoFrame.AddModule<TextureFileModule>();
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoFrame.AddModule<NetworkModule>();
        KelvoFrame.AddModule<LoadModule>();
        KelvoFrame.AddModule<AtlasModule>();
        KelvoFrame.AddModule<UIFrameModule>();
        KelvoFrame.AddModule<I18nModule>();
        KelvoFrame.AddModule<HttpModule>();
        KelvoFrame.AddModule<LogModule>();
        KelvoFrame.AddModule<CaptureModule>();
        KelvoFrame.AddModule<SoundModule>();
        KelvoFrame.AddModule<BlurModule>();
    }
}
