using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// The CPU time the calling thread has used, where the system tells it (Linux); elsewhere the wall clock. With a
/// software GL renderer the swap waits for the renderer's own threads: the thread's CPU time leaves that wait out.
/// </summary>
public static partial class ThreadCpuTime
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool IsThreadTime { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Seconds of CPU the calling thread has used (or of wall time, where that is not known).</summary>
    public static double Now() => IsThreadTime && TryRead(out double seconds) ? seconds : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static bool TryRead(out double seconds)
    {
        seconds = 0;
        try
        {
            if (ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var time) != 0)
                return false;
            seconds = time.Seconds + time.Nanoseconds / 1e9;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
