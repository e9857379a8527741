namespace Engine;

/// <summary>The screen (the window's drawing area on the desktop): size in pixels, safe area, DPI and orientation.</summary>
public static class Screen
{
    private static Rect? s_SafeArea;

    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;

    /// <summary>The part of the screen not covered by cut-outs, in pixels from the bottom-left; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => s_SafeArea ?? new Rect(0, 0, Width, Height);
        set => s_SafeArea = value;
    }

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>The requested orientation; a desktop window keeps its shape.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    // Which orientations an auto-rotating phone may turn to; a desktop window keeps its shape.
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static bool FullScreen { get; internal set; }

    /// <summary>The mode of the display the window is on; headless, the screen's own size.</summary>
    public static Resolution CurrentResolution { get; internal set; } = new(540, 960, 0);

    /// <summary>The modes the display offers; a desktop window reports the one it runs in.</summary>
    public static IReadOnlyList<Resolution> Resolutions => [CurrentResolution];

    /// <summary>Whether the pointer is shown: the desktop host never hides it.</summary>
    public static bool CursorVisible => true;

    /// <summary>Whether the pointer is held in the window: the desktop host never locks it.</summary>
    public static bool CursorLocked => false;

    /// <summary>Raised on the main thread when the size changes.</summary>
    public static event Action? Resized;

    internal static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        CurrentResolution = new Resolution(width, height, 0);
        Resized?.Invoke();
    }

    /// <summary>Clears the safe-area override so it follows the screen again.</summary>
    public static void ResetSafeArea() => s_SafeArea = null;

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        s_SafeArea = null;
        Dpi = 96f;
        Orientation = ScreenOrientation.Portrait;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
        FullScreen = false;
        CurrentResolution = new Resolution(540, 960, 0);
        Resized = null;
    }
}
