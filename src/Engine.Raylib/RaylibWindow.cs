using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop window. Raylib's own log goes to the engine log at warning level and above.</summary>
public sealed unsafe class RaylibWindow : IWindow
{
    // Asking which monitor the window is on, and its video mode, queries the X server several times over
    // (about 0.2 ms of the frame's CPU): the answer is kept and asked again at most this often, or as soon
    // as the window's size or full-screen state changed (a mode switch or a move to another monitor).
    private const long DISPLAY_REFRESH_MS = 1000;

    private readonly Stopwatch m_SinceDisplayRead = new();
    private (int Width, int Height, bool FullScreen) m_DisplayReadAt;
    private Resolution m_Display;
    private bool m_Closed;

    private RaylibWindow()
    {
    }

    public static RaylibWindow? Open(int width, int height, string title)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display: set DISPLAY, run under xvfb-run, or use --headless.");
            return null;
        }
        // The callback and flags are set before InitWindow, so messages logged during creation
        // reach the engine log and the resizable and vsync hints apply to the new window.
        RL.SetTraceLogCallback(&OnTraceLog);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return null;
        }
        // Raylib treats Escape as a close request by default; clearing the exit key leaves Escape
        // free for other input.
        RL.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow { Title = title };
    }

    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();
    public float Dpi => 96f * RL.GetWindowScaleDPI().X;
    public bool IsFullScreen => RL.IsWindowFullscreen();

    public Resolution Display
    {
        get
        {
            var state = (Width, Height, IsFullScreen);
            if (!m_SinceDisplayRead.IsRunning || state != m_DisplayReadAt || m_SinceDisplayRead.ElapsedMilliseconds >= DISPLAY_REFRESH_MS)
            {
                int monitor = RL.GetCurrentMonitor();
                m_Display = new Resolution(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), RL.GetMonitorRefreshRate(monitor));
                m_DisplayReadAt = state;
                m_SinceDisplayRead.Restart();
            }
            return m_Display;
        }
    }

    public string Title
    {
        get;
        set
        {
            field = value ?? string.Empty;
            if (RL.IsWindowReady())
                RL.SetWindowTitle(field);
        }
    } = string.Empty;

    public void Dispose()
    {
        if (m_Closed)
            return;
        m_Closed = true;
        RL.CloseWindow();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
            return;
        string message = Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
        if (level >= (int)TraceLogLevel.Error)
            Log.Error("[raylib] " + message);
        else
            Log.Warning("[raylib] " + message);
    }
}
