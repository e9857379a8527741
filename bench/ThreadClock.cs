using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// The time the calling thread has spent on a CPU, in nanoseconds, from the system's per-thread clock (POSIX
/// CLOCK_THREAD_CPUTIME_ID), so that time the thread waited while the shared machine ran others is left out;
/// where there is no such clock, the wall clock.
/// </summary>
public static partial class ThreadClock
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

    public static bool IsCpuTime { get; } = Read() != null;

    public static long NowNanoseconds() => Read() ?? Stopwatch.GetTimestamp() * (1_000_000_000L / Stopwatch.Frequency);

    private static long? Read()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var time) == 0 ? time.Seconds * 1_000_000_000L + time.Nanoseconds : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
