using System.Diagnostics;

namespace Engine;

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch m_Stopwatch = Stopwatch.StartNew();

    public double Now => m_Stopwatch.Elapsed.TotalSeconds;
}
