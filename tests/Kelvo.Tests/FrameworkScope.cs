using Engine;
using TestSupport;

namespace Kelvo.Tests;

/// <summary>
/// A headless engine with a fresh framework: every module, singleton and configured path is
/// forgotten before and after the test. Tests using it belong to the engine collection.
/// </summary>
public sealed class FrameworkScope : IDisposable
{
    private readonly EngineScope m_Engine;

    public FrameworkScope(float delta = 1f / 60f, EngineBackend? backend = null, string? dataPath = null)
    {
        KelvoFrame.Reset();
        m_Engine = new EngineScope(delta, backend, dataPath);
    }

    public EngineScope Engine => m_Engine;

    public CapturingLogSink Logs => m_Engine.Logs;

    public string PersistentPath => m_Engine.PersistentPath;

    public void Step() => m_Engine.Step();

    public void Step(float delta) => m_Engine.Step(delta);

    public void RunFrames(int count) => m_Engine.RunFrames(count);

    public void Dispose()
    {
        m_Engine.Dispose();
        KelvoFrame.Reset();
    }
}
