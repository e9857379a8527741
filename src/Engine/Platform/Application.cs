using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The running application: play state, frame rate, paths, platform and lifecycle events.</summary>
public static class Application
{
    private static int s_TargetFrameRate = -1;

    /// <summary>True while an engine loop runs; destruction is then deferred to the end of the frame.</summary>
    public static bool IsPlaying { get; internal set; }

    public static bool RunInBackground { get; set; }

    /// <summary>Frames per second the host paces to; -1 (or 0) means the platform default of 60.</summary>
    public static int TargetFrameRate
    {
        get => s_TargetFrameRate;
        set => s_TargetFrameRate = value;
    }

    /// <summary>
    /// Zero and any negative value fall back to 60, so pacing code can divide by this;
    /// TargetFrameRate itself returns the raw setting.
    /// </summary>
    public static int EffectiveFrameRate => s_TargetFrameRate > 0 ? s_TargetFrameRate : 60;

    /// <summary>The installed package folder (read-only).</summary>
    public static string DataPath { get; internal set; } = AppContext.BaseDirectory;

    /// <summary>The folder the application may write to.</summary>
    public static string PersistentDataPath { get; internal set; } = DefaultPersistentDataPath();

    public static string Version { get; set; } = "1.0.0";

    public static string ProductName { get; set; } = "Kelvo";

    public static RuntimePlatform Platform { get; } = DetectPlatform();

    /// <summary>
    /// Read from the UI culture once, when the class is initialised; a later culture change has no
    /// effect, but the value can be assigned.
    /// </summary>
    public static SystemLanguage SystemLanguage { get; set; } = DetectLanguage(CultureInfo.CurrentUICulture);

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    public static bool IsQuitRequested { get; private set; }

    public static event Action<bool>? FocusChanged;
    public static event Action<bool>? PauseChanged;
    public static event Action? Quitting;

    /// <summary>The platform's back action (Escape on the desktop), raised on the main thread after input is polled.</summary>
    public static event Action? BackPressed;

    /// <summary>Asks the host to end the loop after the current frame.</summary>
    public static void Quit()
    {
        // The flag is set before the event is raised, so a Quitting handler that calls Quit again
        // returns here instead of recursing. Quitting is raised once until Reset clears the flag.
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>
    /// The folder name is fixed here, so changing ProductName does not move the data. DoNotVerify
    /// returns the path without checking that the folder exists, and nothing here creates it.
    /// </summary>
    public static string DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Kelvo");

    // Asked every frame: the change itself is told apart, so that an unchanged state costs no closure.
    internal static void NotifyFocus(bool focused)
    {
        if (IsFocused != focused)
            ChangeFocus(focused);
    }

    internal static void NotifyPause(bool paused)
    {
        if (IsPaused != paused)
            ChangePause(paused);
    }

    private static void ChangeFocus(bool focused)
    {
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        Broadcast(b => b.NotifyApplicationFocus(focused));
    }

    private static void ChangePause(bool paused)
    {
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        Broadcast(b => b.NotifyApplicationPause(paused));
    }

    internal static void NotifyBack() => BackPressed?.Invoke();

    /// <summary>
    /// Has no guard against repeats, unlike focus and pause: each call notifies the behaviours
    /// again.
    /// </summary>
    internal static void NotifyQuit() => Broadcast(b => b.NotifyApplicationQuit());

    /// <summary>
    /// Chinese is split by script or region: a name containing "Hant", or zh-TW, zh-HK or zh-MO, is
    /// Traditional, and others such as zh-CN are Simplified. "iv" is the code of the invariant
    /// culture, which counts as English. Languages not listed, such as "nl", give Unknown.
    /// </summary>
    internal static SystemLanguage DetectLanguage(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "en" => SystemLanguage.English,
        "zh" => culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name is "zh-TW" or "zh-HK" or "zh-MO"
            ? SystemLanguage.ChineseTraditional
            : SystemLanguage.ChineseSimplified,
        "ar" => SystemLanguage.Arabic,
        "he" => SystemLanguage.Hebrew,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "es" => SystemLanguage.Spanish,
        "pt" => SystemLanguage.Portuguese,
        "ru" => SystemLanguage.Russian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "tr" => SystemLanguage.Turkish,
        "th" => SystemLanguage.Thai,
        "vi" => SystemLanguage.Vietnamese,
        "id" => SystemLanguage.Indonesian,
        "iv" => SystemLanguage.English,
        _ => SystemLanguage.Unknown,
    };

    internal static void Reset()
    {
        IsPlaying = false;
        RunInBackground = false;
        s_TargetFrameRate = -1;
        IsFocused = true;
        IsPaused = false;
        IsQuitRequested = false;
        // Assigning null removes every subscriber at once, so code that outlives a reset must
        // subscribe again.
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        BackPressed = null;
    }

    private static void Broadcast(Action<Behaviour> call)
    {
        // Scenes and roots are copied before the walk because a callback may load a scene or
        // destroy an object, and changing a list while it is enumerated would throw.
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var behaviour in root.GetComponentsInChildren<Behaviour>())
                {
                    // Checked just before each call, so a behaviour that an earlier callback
                    // disabled is skipped.
                    if (behaviour.IsActiveAndEnabled)
                        call(behaviour);
                }
            }
        }
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return RuntimePlatform.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return RuntimePlatform.OSXPlayer;
        // Any system other than Windows and macOS is reported as Linux.
        return RuntimePlatform.LinuxPlayer;
    }
}
