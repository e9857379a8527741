namespace Engine;

/// <summary>
/// Runs frames. One loop exists at a time; creating it starts the engine (paths, preferences, log,
/// clock, backend) and disposing it shuts the engine down and clears every engine registry.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly EngineSettings m_Settings;
    private readonly List<IDisposable> m_Owned = new();
    private bool m_Disposed;

    public EngineLoop(EngineSettings settings)
    {
        if (Current != null)
            throw new InvalidOperationException("An engine loop is already running; dispose it first.");
        m_Settings = settings;
        Current = this;
        MainThread.Bind();
        Application.DataPath = settings.DataPath;
        Application.PersistentDataPath = settings.PersistentDataPath;
        StartLog(settings);
        Time.UseClock(settings.Clock);
        Clipboard.Use(settings.Backend.Clipboard);
        SystemInfo.GraphicsDeviceName = settings.Backend.Graphics.Name;
        SystemInfo.Graphics = settings.Backend.Graphics.Info;
        SystemInfo.SupportsAudio = settings.Backend.Audio is not NullAudioDevice;
        Preferences.Load(Path.Combine(settings.PersistentDataPath, Preferences.FileName));
        Screen.SetSize(Window?.Width ?? settings.ScreenWidth, Window?.Height ?? settings.ScreenHeight);
        Application.IsPlaying = true;
        RenderPipeline.Attach(this);
        UISystem.Attach(this);
    }

    /// <summary>The running loop, if any.</summary>
    public static EngineLoop? Current { get; private set; }

    public IWindow? Window => m_Settings.Backend.Window;
    public IGraphicsDevice Graphics => m_Settings.Backend.Graphics;
    public IInputSource InputSource => m_Settings.Backend.Input;
    public IAudioDevice Audio => m_Settings.Backend.Audio;
    public IClock Clock => m_Settings.Clock;

    /// <summary>Step 1: after input is polled, the event system dispatches pointer and key events.</summary>
    private readonly HandlerList m_DispatchInputHandlers = new();
    private readonly HandlerList m_UpdateCanvasesHandlers = new();
    private readonly HandlerList m_PreRenderHandlers = new();
    private readonly HandlerList m_RenderHandlers = new();
    private readonly HandlerList m_EndOfFrameHandlers = new();

    public event Action? DispatchInput;

    /// <summary>Step 4: layout rebuild, then graphic rebuild.</summary>
    public event Action? UpdateCanvases;

    /// <summary>Step 5, before any camera renders.</summary>
    public event Action? PreRender;

    /// <summary>Step 5: drawing the frame (cameras by depth, then screen-space canvases).</summary>
    public event Action<IGraphicsDevice>? Render;

    /// <summary>Step 6, after end-of-frame coroutines: the frame is drawn but not yet presented (read-back happens here).</summary>
    public event Action? EndOfFrame;

    /// <summary>The colour the frame is cleared to before anything renders.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Runs one frame that advanced by <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.BeginFrame(deltaSeconds);
        Log.FlushPending();
        FollowWindow();
        ObjectMessenger.Deliver();
        AsyncOperationQueue.Update();
        Input.BeginFrame(InputSource);
        if (Input.GetKeyDown(KeyCode.Escape))
            Guarded(Application.NotifyBack);
        Invoke(DispatchInput, m_DispatchInputHandlers);

        BehaviourRunner.RunStarts();
        BehaviourRunner.RunUpdates();
        CoroutineScheduler.ResumeAfterUpdate();
        AnimationSystem.Update(Time.DeltaTime);
        BehaviourRunner.RunLateUpdates();

        Canvas.UpdateRootCanvases();
        Invoke(UpdateCanvases, m_UpdateCanvasesHandlers);

        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Invoke(PreRender, m_PreRenderHandlers);
        Graphics.BeginFrame(Screen.Width, Screen.Height);
        Graphics.Clear(ClearColor);
        foreach (var render in m_RenderHandlers.Of(Render))
        {
            try
            {
                ((Action<IGraphicsDevice>)render)(Graphics);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        CoroutineScheduler.ResumeEndOfFrame();
        Invoke(EndOfFrame, m_EndOfFrameHandlers);
        Graphics.Present();
        FrameTimes.Record(start, drawStart, System.Diagnostics.Stopwatch.GetTimestamp());
        AudioSystem.Update(Time.UnscaledDeltaTime);
        Audio.Update();

        Destruction.Flush();
        BehaviourRunner.Compact();
    }

    /// <summary>Keeps a disposable (a sink, a service) until the loop shuts down.</summary>
    public void Own(IDisposable disposable) => m_Owned.Add(disposable);

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        Application.NotifyQuit();
        Destruction.Flush();
        Application.IsPlaying = false;
        SceneManager.Reset();
        Preferences.SaveIfChanged();
        foreach (var owned in Enumerable.Reverse(m_Owned))
            Guarded(owned.Dispose);
        ResetEngineState();
        Current = null;
    }

    private void FollowWindow()
    {
        var window = Window;
        if (window == null)
            return;
        Screen.SetSize(window.Width, window.Height);
        Screen.Dpi = window.Dpi;
        Screen.FullScreen = window.IsFullScreen;
        Screen.CurrentResolution = window.Display;
        Application.NotifyFocus(window.IsFocused);
        Application.NotifyPause(window.IsMinimized);
    }

    private void StartLog(EngineSettings settings)
    {
        if (settings.WriteConsoleLog)
            Log.AddSink(new ConsoleLogSink());
        if (!settings.WriteLogFile)
            return;
        try
        {
            var file = new FileLogSink(Path.Combine(settings.PersistentDataPath, "log.txt"));
            Log.AddSink(file);
            Own(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file under {settings.PersistentDataPath}: {e.Message}");
        }
    }

    private static void ResetEngineState()
    {
        BehaviourRunner.Reset();
        CoroutineScheduler.Reset();
        Destruction.Reset();
        AnimationSystem.Reset();
        ObjectMessenger.Reset();
        AsyncOperationQueue.Reset();
        AssetBundleRegistry.Reset();
        AudioSystem.Reset();
        Canvas.ResetRegistry();
        Camera.ResetRegistry();
        RenderPipeline.Reset();
        UISystem.Reset();
        Input.Reset();
        Time.Reset();
        FrameTimes.Reset();
        Screen.Reset();
        Application.Reset();
        Preferences.Reset();
        SystemInfo.Reset();
        Clipboard.Use(new MemoryClipboard());
        Log.Reset();
    }

    /// <summary>Runs each handler of a phase, guarded; the handler lists are kept while the phase is unchanged, so a frame allocates none.</summary>
    private static void Invoke(Action? phase, HandlerList handlers)
    {
        foreach (var handler in handlers.Of(phase))
            Guarded((Action)handler);
    }

    private static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
