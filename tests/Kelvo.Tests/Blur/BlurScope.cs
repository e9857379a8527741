using Engine;

namespace Kelvo.Tests.Blur;

/// <summary>A framework on a recording device behind a window of a given size, with cameras to blur.</summary>
public sealed class BlurScope : IDisposable
{
    private readonly FrameworkScope m_Scope;

    public BlurScope(int width = 1920, int height = 1080)
    {
        Window = new FakeWindow(width, height);
        m_Scope = new FrameworkScope(backend: new EngineBackend { Window = Window, Graphics = Device });
        m_Scope.Step();
    }

    public RecordingGraphicsDevice Device { get; } = new();

    public FakeWindow Window { get; }

    public CapturingLogSink Logs => m_Scope.Logs;

    public void Step() => m_Scope.Step();

    public static Camera NewCamera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>Runs <paramref name="action"/> and answers the draws it submitted.</summary>
    public List<RecordedDraw> DrawsOf(Action action)
    {
        int before = Device.Draws.Count;
        action();
        return Device.Draws.Skip(before).ToList();
    }

    /// <summary>The draws of one frame.</summary>
    public List<RecordedDraw> Frame()
    {
        Step();
        return Device.Draws.ToList();
    }

    public void Dispose() => m_Scope.Dispose();
}
