using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop window. Raylib's own log goes to the engine log at warning level and above.</summary>
public sealed unsafe class RaylibWindow : IWindow
{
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
        RL.SetTraceLogCallback(&OnTraceLog);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return null;
        }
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
            int monitor = RL.GetCurrentMonitor();
            return new Resolution(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), RL.GetMonitorRefreshRate(monitor));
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
