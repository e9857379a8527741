using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace Game.Host;

/// <summary>
/// The desktop program: picks the backend, starts the engine, builds the game scene and runs frames
/// until the window closes, the game quits, SIGINT (Ctrl+C) or SIGTERM arrives, or an option says to
/// stop. However it stops, the loop ends and is disposed: the game's quit path saves the preferences
/// and closes the connections, and the in-process development server stops and keeps its state.
/// </summary>
public sealed class GameHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    private const float FixedDelta = 1f / 60f;

    private readonly HostOptions m_Options;
    private volatile bool m_Interrupted;

    public GameHost(HostOptions options)
    {
        m_Options = options;
    }

    /// <summary>The installed package folder: "package" beside the host's binaries.</summary>
    public static string PackageFolder => Path.Combine(AppContext.BaseDirectory, "package");

    public int Run()
    {
        string persistent = m_Options.DataFolder ?? Application.DefaultPersistentDataPath();
        StartupJitProfile.Start(persistent);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        // The first screen's text needs the system's fonts: they are read meanwhile.
        FontLocator.Shared.LocateInBackground();
        var serverStart = m_Options.StartDevServer ? DevServerRunner.Starting.Begin(Path.Combine(persistent, DevServerRunner.DATA_FOLDER)) : null;
        var backend = CreateBackend();
        if (backend == null)
        {
            serverStart?.Join()?.Dispose();
            return ExitFailure;
        }
        var clock = m_Options.FixedStep ? (IClock)new ManualClock() : new SystemClock();
        using var loop = new EngineLoop(new EngineSettings
        {
            DataPath = PackageFolder,
            PersistentDataPath = persistent,
            Clock = clock,
            Backend = backend,
            ScreenWidth = m_Options.Width,
            ScreenHeight = m_Options.Height,
        });
        loop.Own(backend.Graphics);
        loop.Own(backend.Audio);
        if (backend.Window != null)
            loop.Own(backend.Window);
        var until = m_Options.Until == null ? null : new UntilWatcher(m_Options.Until);
        if (until != null)
            Log.AddSink(until);
        var server = new ServerAdoption(loop, serverStart);
        string? portalUrl = serverStart?.PortalUrl ?? m_Options.PortalUrl;
        if (m_Options.Faults.Count > 0 && serverStart != null)
        {
            // The switches must be on before the game's first request: wait for the server here.
            var running = server.Join();
            if (running != null && !running.TurnOn(m_Options.Faults, out string unknown))
            {
                Console.Error.WriteLine($"error: the development server has no fault switch '{unknown}'");
                return ExitUsage;
            }
        }
        GameScene.Build(loop, portalUrl, m_Options.ScriptsFolder);
        try
        {
            return RunFrames(loop, clock as ManualClock, until, server);
        }
        finally
        {
            server.Join();
        }
    }

    /// <summary>A signal asks the frame loop to end after its current frame, as closing the window does.</summary>
    private void Interrupt(PosixSignalContext signal)
    {
        signal.Cancel = true;
        if (!m_Interrupted)
            Console.Error.WriteLine($"{signal.Signal}: quitting");
        m_Interrupted = true;
    }

    private EngineBackend? CreateBackend()
    {
        if (m_Options.Headless)
            return EngineBackend.Headless();
        var backend = RaylibBackend.Open(m_Options.Width, m_Options.Height, "Kelvo");
        if (backend == null)
            Console.Error.WriteLine("error: no window could be opened (no display?); use --headless or run under xvfb-run");
        return backend;
    }

    private int RunFrames(EngineLoop loop, ManualClock? fixedClock, UntilWatcher? until, ServerAdoption server)
    {
        var pacer = new FramePacer();
        var wall = Stopwatch.StartNew();
        var capture = m_Options.Screenshot == null ? null : new ScreenCapture(loop, m_Options.Screenshot);
        int frame = 0;
        while (true)
        {
            bool last = m_Options.Frames is int frames && frame + 1 >= frames;
            if (last)
                capture?.CaptureNextFrame();
            float delta = fixedClock != null ? FixedDelta : pacer.BeginFrame();
            fixedClock?.Advance(delta);
            loop.Step(delta);
            server.AdoptIfStarted();
            frame++;
            int? exit = ExitAfterFrame(loop, until, wall, last);
            if (exit != null)
            {
                if (capture != null && !capture.Done)
                {
                    capture.CaptureNextFrame();
                    loop.Step(fixedClock != null ? FixedDelta : pacer.BeginFrame());
                }
                return capture?.Failed == true ? ExitFailure : exit.Value;
            }
            if (fixedClock == null)
                pacer.WaitForNextFrame(Application.EffectiveFrameRate);
        }
    }

    private int? ExitAfterFrame(EngineLoop loop, UntilWatcher? until, Stopwatch wall, bool lastFrame)
    {
        if (until?.Seen == true)
            return ExitOk;
        if (m_Options.TimeoutSeconds is double timeout && wall.Elapsed.TotalSeconds >= timeout)
        {
            Console.Error.WriteLine($"error: timed out after {timeout} s" + (m_Options.Until != null ? $" waiting for \"{m_Options.Until}\"" : string.Empty));
            return ExitFailure;
        }
        if (lastFrame || m_Interrupted || Application.IsQuitRequested || loop.Window?.CloseRequested == true)
            return ExitOk;
        return null;
    }
}
