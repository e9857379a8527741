using System.Diagnostics;

namespace Bench;

/// <summary>What a benchmark gets: whether to run the short version, and helpers to time work and print figures.</summary>
public sealed class BenchmarkContext
{
    public BenchmarkContext(bool quick, TextWriter output)
    {
        Quick = quick;
        Output = output;
    }

    /// <summary>Run a version that takes a few seconds, with the same output.</summary>
    public bool Quick { get; }

    public TextWriter Output { get; }

    public void Print(string line) => Output.WriteLine(line);

    /// <summary>
    /// Times <paramref name="work"/> over <paramref name="rounds"/> rounds after a warm-up and returns the
    /// median seconds per round, so one noisy round does not decide the figure.
    /// </summary>
    public static double MedianSeconds(int rounds, Action work, int warmup = 1)
    {
        for (int i = 0; i < warmup; i++)
            work();
        var samples = new double[Math.Max(1, rounds)];
        for (int i = 0; i < samples.Length; i++)
        {
            var stopwatch = Stopwatch.StartNew();
            work();
            samples[i] = stopwatch.Elapsed.TotalSeconds;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>The middle one of the samples (of an odd count; the upper middle of an even one).</summary>
    public static double Median(IEnumerable<double> samples)
    {
        var sorted = samples.OrderBy(s => s).ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Times <paramref name="measured"/> and <paramref name="baseline"/> in alternating rounds, so that both
    /// sides meet the same moments of a shared machine's load, and returns the median seconds of each, read
    /// from <paramref name="clock"/> (seconds; the wall clock when none is given).
    /// </summary>
    public static (double Measured, double Baseline) MedianSecondsInterleaved(int rounds, Action measured, Action baseline, Func<double>? clock = null)
    {
        clock ??= WallSeconds;
        var a = new double[Math.Max(1, rounds)];
        var b = new double[a.Length];
        for (int i = 0; i < a.Length; i++)
        {
            double start = clock();
            measured();
            a[i] = clock() - start;
            start = clock();
            baseline();
            b[i] = clock() - start;
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a[a.Length / 2], b[b.Length / 2]);
    }

    private static double WallSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>
    /// Runs <paramref name="work"/> for at least <paramref name="minimum"/> and then until the JIT has
    /// compiled nothing for a while: tiered compilation replaces code in the background, and how soon
    /// varies with the machine's load, so a fixed time can leave a side timed before its optimised code.
    /// </summary>
    public static void WarmUp(TimeSpan minimum, Action work)
    {
        var quiet = TimeSpan.FromMilliseconds(300);
        var limit = minimum * 10;
        var total = Stopwatch.StartNew();
        var sinceCompile = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (total.Elapsed < limit && (total.Elapsed < minimum || sinceCompile.Elapsed < quiet))
        {
            work();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                sinceCompile.Restart();
            }
        }
    }

    /// <summary>Bytes allocated on this thread while <paramref name="work"/> runs.</summary>
    public static long AllocatedBytes(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
