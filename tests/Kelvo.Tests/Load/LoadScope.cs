using Engine;
using Kelvo.Module;

namespace Kelvo.Tests.Load;

/// <summary>A framework over a test package with the load module registered and initialised.</summary>
public sealed class LoadScope : IDisposable
{
    private readonly FrameworkScope m_Scope;

    public LoadScope(TestPackage package)
    {
        m_Scope = new FrameworkScope(dataPath: package.Root);
        KelvoConfig.AssetBundleEnable = true;
        Kelvo.Timer.KelvoTimer.Init();
        KelvoFrame.AddModule<LoadModule>();
        Load = LoadModule.Instance!;
        Load.Init();
    }

    public LoadModule Load { get; }

    public Kelvo.Load.LoaderPool Pool => Load.Pool;

    public CapturingLogSink Logs => m_Scope.Logs;

    /// <summary>One engine frame of <paramref name="dt"/> seconds followed by the module pass.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        m_Scope.Step(dt);
        KelvoFrame.Update();
    }

    /// <summary>Frames of a quarter second until <paramref name="seconds"/> more have passed.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.25f)
            Frame(0.25f);
    }

    /// <summary>
    /// Runs frames until the condition holds (asynchronous opens read on worker threads, so this waits
    /// in real time too); false after <paramref name="seconds"/> of wall-clock time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public float Now => Engine.Time.RealtimeSinceStartup;

    public void Dispose() => m_Scope.Dispose();
}
