using Engine;

namespace TestSupport;

/// <summary>
/// A headless engine for one test: a temp persistent folder, a manual clock, fixed 1/60 s frames,
/// and a capturing log sink. Tests that use it must be in the "engine" collection, since the engine
/// keeps process-wide state.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private readonly TempFolder m_Folder = new("engine");

    public EngineScope(float delta = 1f / 60f, EngineBackend? backend = null, string? dataPath = null)
    {
        Host = new HeadlessHost(m_Folder.Path, delta, backend, dataPath);
        Log.AddSink(Logs);
    }

    public HeadlessHost Host { get; }

    public EngineLoop Loop => Host.Loop;

    public CapturingLogSink Logs { get; } = new();

    public string PersistentPath => m_Folder.Path;

    public void Step() => Host.Step();

    public void Step(float delta) => Host.Step(delta);

    public void RunFrames(int count) => Host.RunFrames(count);

    public void Dispose()
    {
        Host.Dispose();
        m_Folder.Dispose();
    }
}
