/*
 * Times two services against bare delegate loops: KelvoTimer advancing its timers, and KelvoLoom
 * running actions queued by other threads. Run resets KelvoFrame before and after the two
 * measurements, which both work through static instances. MeasureLoom alternates Posters.PostAll,
 * which returns once every thread has posted its share, with loom.Update on the calling thread, so
 * only the drain is timed. The timer ratio is the benchmark's result; the drain ratio is only
 * printed.
 */
using System.Diagnostics;
using Kelvo;
using Kelvo.Module;
using Kelvo.Timer;

namespace Bench;

/// <summary>
/// The timer pass over 10,000 live timers, and the main-thread queue draining 100,000 actions posted
/// from 4 threads, each against a plain loop calling the same delegates.
/// </summary>
public sealed class TimersBenchmark : IBenchmark
{
    private const int TIMERS = 10_000;
    private const int POSTS = 100_000;
    private const int THREADS = 4;
    private const float DT = 1f / 60f;

    public string Name => "timers";

    public string Description => "timer pass and main-thread queue drain against plain delegate loops";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        KelvoFrame.Reset();
        int frames = context.Quick ? 200 : 2_000;
        var (timerSeconds, timerBytes, timerBaseline) = MeasureTimers(frames);
        var (loomSeconds, loomBytes, loomBaseline) = MeasureLoom(context.Quick ? 20 : 100);
        KelvoFrame.Reset();

        context.Print($"timer pass:      {TIMERS} timers, {timerSeconds * 1e6:0.0} us/frame, {timerBytes:0} bytes/frame");
        context.Print($"timer baseline:  {TIMERS} delegates, {timerBaseline * 1e6:0.0} us/frame");
        context.Print($"loom drain:      {POSTS} actions from {THREADS} threads, {loomSeconds * 1e3:0.00} ms/frame, {loomBytes:0} bytes/frame");
        context.Print($"loom baseline:   {POSTS} delegates, {loomBaseline * 1e3:0.00} ms/frame (drain ratio {loomSeconds / loomBaseline:0.00})");
        return new BenchmarkResult(timerSeconds / timerBaseline, "timer pass over plain delegate loop", "<= 3");
    }

    private static (double Seconds, double Bytes, double Baseline) MeasureTimers(int frames)
    {
        var fired = new Counter();
        var callbacks = new Action<float>[TIMERS];
        // Each conversion creates a separate delegate, all bound to one counter, so the timers and
        // the baseline loop call the very same objects.
        for (int i = 0; i < TIMERS; i++)
            callbacks[i] = fired.Add;
        KelvoTimer.Init();
        var driver = KelvoTimer.Instance!;
        var owner = new object();
        foreach (var callback in callbacks)
            KelvoTimer.AddFrame(owner, callback, 1f, false);

        void Pass()
        {
            for (int f = 0; f < frames; f++)
                driver.Advance(DT);
        }

        void Baseline()
        {
            for (int f = 0; f < frames; f++)
            {
                for (int i = callbacks.Length - 1; i >= 0; i--)
                    callbacks[i](DT);
            }
        }

        // Both sides are warmed up before either is timed, so neither is measured in less
        // optimised code than the other.
        WarmUp(Pass);
        WarmUp(Baseline);
        double pass = BenchmarkContext.MedianSeconds(5, Pass) / frames;
        double baseline = BenchmarkContext.MedianSeconds(5, Baseline) / frames;
        double bytes = BenchmarkContext.AllocatedBytes(Pass) / (double)frames;
        return (pass, bytes, baseline);
    }

    private static (double Seconds, double Bytes, double Baseline) MeasureLoom(int frames)
    {
        KelvoFrame.AddModule<KelvoLoom>();
        var loom = KelvoLoom.Instance!;
        var counter = new Counter();
        var actions = new Action[POSTS];
        for (int i = 0; i < POSTS; i++)
            actions[i] = counter.Tick;
        using var posters = new Posters(actions);

        // A full run of untimed frames comes first, so the queue and the posting threads are warm
        // when measuring starts.
        for (int f = 0; f < frames; f++)
        {
            posters.PostAll();
            loom.Update(DT);
        }
        double drain = 0;
        long bytes = 0;
        // One frame more than needed, because frame 0 is skipped below: 20 frames mean 21 passes,
        // of which 20 are summed.
        for (int f = 0; f < frames + 1; f++)
        {
            posters.PostAll();
            // This counter covers the current thread only, so what the posting threads allocate is
            // left out of the drain's figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            loom.Update(DT);
            var elapsed = Stopwatch.GetElapsedTime(start);
            if (f == 0)
                continue;
            drain += elapsed.TotalSeconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        void Baseline()
        {
            for (int f = 0; f < frames; f++)
            {
                foreach (var action in actions)
                    action();
            }
        }

        WarmUp(Baseline);
        double baseline = BenchmarkContext.MedianSeconds(5, Baseline) / frames;
        // The drain is a mean over its frames, while the baseline is the median of five rounds.
        return (drain / frames, bytes / (double)frames, baseline);
    }

    /// <summary>Runs the work for half a second so that the measured rounds run fully optimised code.</summary>
    private static void WarmUp(Action work)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 0.5)
            work();
    }

    private sealed class Counter
    {
        public double Sum;
        public long Count;

        public void Add(float dt) => Sum += dt;

        /// <summary>
        /// A plain increment without locking. The posting threads only queue this delegate and
        /// never call it themselves.
        /// </summary>
        public void Tick() => Count++;
    }

    /// <summary>Four threads that post their share of the actions each time they are asked, then wait.</summary>
    private sealed class Posters : IDisposable
    {
        private readonly Action[] m_Actions;
        /// <summary>
        /// Both barriers count the posting threads plus the one thread that calls PostAll or
        /// Dispose. A second concurrent caller would break the count.
        /// </summary>
        private readonly Barrier m_Start = new(THREADS + 1);
        private readonly Barrier m_Done = new(THREADS + 1);
        private readonly Thread[] m_Threads = new Thread[THREADS];
        /// <summary>
        /// Set before Dispose joins m_Start and read by each thread right after that barrier, so
        /// threads released by Dispose see it and leave without posting.
        /// </summary>
        private volatile bool m_Stop;

        public Posters(Action[] actions)
        {
            m_Actions = actions;
            for (int t = 0; t < THREADS; t++)
            {
                // A lambda captures the for variable itself, not its value. Without this copy a
                // thread could start after t had moved on and post another thread's share.
                int share = t;
                m_Threads[t] = new Thread(() => Run(share)) { IsBackground = true };
                m_Threads[t].Start();
            }
        }

        public void PostAll()
        {
            m_Start.SignalAndWait();
            m_Done.SignalAndWait();
        }

        /// <summary>
        /// The threads must be waiting at m_Start, as they are between calls to PostAll. They are
        /// joined before the barriers are disposed, since they still use m_Start on their way out.
        /// </summary>
        public void Dispose()
        {
            m_Stop = true;
            m_Start.SignalAndWait();
            foreach (var thread in m_Threads)
                thread.Join();
            m_Start.Dispose();
            m_Done.Dispose();
        }

        private void Run(int share)
        {
            // For 100,000 actions each share is 25,000, so share 2 posts indexes 50,000 to 74,999.
            // The length must be a multiple of THREADS for the shares to cover the whole array.
            int per = m_Actions.Length / THREADS;
            while (true)
            {
                m_Start.SignalAndWait();
                if (m_Stop)
                    return;
                for (int i = share * per; i < (share + 1) * per; i++)
                    KelvoLoom.QueueOnMainThread(m_Actions[i]);
                m_Done.SignalAndWait();
            }
        }
    }
}
