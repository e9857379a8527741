namespace Engine;

/// <summary>Runs an engine loop without a window at a fixed delta, advancing a manual clock with each frame.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock m_Clock;

    public HeadlessHost(string persistentDataPath, float delta = 1f / 60f, EngineBackend? backend = null, string? dataPath = null)
    {
        m_Clock = new ManualClock();
        Delta = delta;
        Loop = new EngineLoop(new EngineSettings
        {
            PersistentDataPath = persistentDataPath,
            DataPath = dataPath ?? persistentDataPath,
            Clock = m_Clock,
            Backend = backend ?? EngineBackend.Headless(),
            WriteLogFile = false,
            WriteConsoleLog = false,
        });
    }

    public EngineLoop Loop { get; }

    public ManualClock Clock => m_Clock;

    public float Delta { get; set; }

    public void Step() => Step(Delta);

    public void Step(float delta)
    {
        m_Clock.Advance(delta);
        Loop.Step(delta);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
            Step();
    }

    /// <summary>
    /// Steps until the condition holds; false if it still does not after <paramref name="maxFrames"/>.
    /// Between frames that leave it false the thread sleeps a millisecond, so work on other threads
    /// (file reads, sockets) gets real time to finish while engine time moves only by frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
            if (!condition())
                Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose() => Loop.Dispose();
}
