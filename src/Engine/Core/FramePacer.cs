using System.Diagnostics;

namespace Engine;

/// <summary>Measures real frame time and waits out the rest of each frame at the target rate (how the desktop host paces its frames).</summary>
public sealed class FramePacer
{
    private const float MaxDelta = 0.25f;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private double m_FrameStart;

    /// <summary>The real seconds since the previous frame began (capped, so a stall is not one giant step).</summary>
    public float BeginFrame()
    {
        double now = m_Clock.Elapsed.TotalSeconds;
        double delta = m_FrameStart == 0 ? 0 : now - m_FrameStart;
        m_FrameStart = now;
        return (float)Math.Min(delta, MaxDelta);
    }

    /// <summary>Sleeps until the frame has lasted 1/rate seconds.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        double frame = 1.0 / Math.Max(1, framesPerSecond);
        double remaining = m_FrameStart + frame - m_Clock.Elapsed.TotalSeconds;
        if (remaining > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (m_FrameStart + frame > m_Clock.Elapsed.TotalSeconds)
            Thread.SpinWait(50);
    }
}
