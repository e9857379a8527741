/*
 * Measures two main-thread jobs against hand-written loops and returns the ratio for the first,
 * the timer pass. MeasureTimers fills the timer driver and a PlainTimers list with matching
 * entries, steps both by the same DT, and throws if their firing rates drift apart, so the ratio
 * always compares equal work. MeasureLoom has the Posters threads fill the main-thread queue, then
 * times the update that follows on the calling thread; its ratio is only printed. Both work on
 * KelvoFrame's shared state, so Run resets it before the first measurement and after the last.
 */
using System.Diagnostics;
using Engine;
using Kelvo;
using Kelvo.Module;
using Kelvo.Timer;

namespace Bench;

/// <summary>
/// The timer pass over 10,000 live timers of which about 1% come due each frame (clock and frame timers
/// owned by plain objects, clock timers owned by behaviours), against a plain loop that visits the same
/// records in the same order, advances their counters, skips those whose owner is disabled and calls the
/// due ones. The loop is a lower bound: every record must be looked at each frame, since owners pause
/// their timers and frame timers count frames, and the loop does only that, with no pooling, no removal
/// and no error handling. The main-thread queue draining 100,000 actions posted from 4 threads is printed
/// beside it, against a plain loop calling the same delegates.
/// </summary>
public sealed class TimersBenchmark : IBenchmark
{
    private const int TIMERS = 10_000;
    /// <summary>
    /// Also the number of frames over which the timers are added: 10,000 / 100 gives 100 new timers
    /// a frame, and later about 100 due a frame. TIMERS must stay a multiple of it, or the integer
    /// division adds fewer timers than are reported.
    /// </summary>
    private const int PERIOD_FRAMES = 100;
    private const int OWNERS = 100;
    private const int POSTS = 100_000;
    private const int THREADS = 4;
    private const float DT = 1f / 60f;

    public string Name => "timers";

    public string Description => "timer pass with 1% of 10,000 timers due, and main-thread queue drain, against plain loops";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        KelvoFrame.Reset();
        // Both counts are whole multiples of PERIOD_FRAMES, so a pass covers 20 or 100 full
        // periods and each timer comes due about equally often in it.
        int frames = context.Quick ? 2_000 : 10_000;
        var warmUp = TimeSpan.FromMilliseconds(context.Quick ? 300 : 1000);
        var timers = MeasureTimers(frames, warmUp);
        var (loomSeconds, loomBytes, loomBaseline) = MeasureLoom(context.Quick ? 20 : 100);
        KelvoFrame.Reset();

        context.Print($"timer pass:      {TIMERS} timers, {timers.FiredPerFrame:0.0} due a frame, {timers.Seconds * 1e6:0.0} us/frame, {timers.Bytes:0} bytes/frame");
        context.Print($"timer baseline:  the same records in a plain loop, {timers.Baseline * 1e6:0.0} us/frame");
        context.Print($"loom drain:      {POSTS} actions from {THREADS} threads, {loomSeconds * 1e3:0.00} ms/frame, {loomBytes:0} bytes/frame");
        context.Print($"loom baseline:   {POSTS} delegates, {loomBaseline * 1e3:0.00} ms/frame (drain ratio {loomSeconds / loomBaseline:0.00})");
        return new BenchmarkResult(timers.Seconds / timers.Baseline, "timer pass over plain loop visiting the same records", "<= 2");
    }

    /// <summary>
    /// Seconds, Bytes and Baseline are per frame, already divided by the frames of a pass.
    /// </summary>
    private readonly record struct TimerFigures(double Seconds, double Bytes, double Baseline, double FiredPerFrame);

    private static TimerFigures MeasureTimers(int frames, TimeSpan warmUp)
    {
        using var folder = TempFolder.Create("timers");
        using var host = new HeadlessHost(folder);
        KelvoTimer.Init();
        var driver = KelvoTimer.Instance!;
        // Separate counters for the two sides let the firing rates be compared afterwards.
        var fired = new Counter();
        var baselineFired = new Counter();
        var owners = Enumerable.Range(0, OWNERS).Select(i => new SceneObject("owner" + i).AddComponent<TimerOwner>()).ToArray();
        var plain = new PlainTimers();
        var key = new object();
        float period = PERIOD_FRAMES * DT;
        // A hundredth of the timers is added each frame for a period, so their phases spread evenly.
        for (int frame = 0; frame < PERIOD_FRAMES; frame++)
        {
            for (int k = 0; k < TIMERS / PERIOD_FRAMES; k++)
            {
                int n = frame * (TIMERS / PERIOD_FRAMES) + k;
                // Half the timers are clock timers on the plain key, a quarter frame timers on it
                // and a quarter clock timers on behaviours. Each case adds the same entry to both
                // sides; a change to one call needs the same change to the other.
                switch (n % 4)
                {
                    case 0:
                    case 1:
                        KelvoTimer.AddClock(key, fired.Add, period, false);
                        plain.Add(null, baselineFired.Add, period, frameMode: false);
                        break;
                    case 2:
                        KelvoTimer.AddFrame(key, fired.Add, PERIOD_FRAMES, false);
                        plain.Add(null, baselineFired.Add, PERIOD_FRAMES, frameMode: true);
                        break;
                    default:
                        // Here n % 4 is 3, so n % 100 gives only 3, 7, up to 99: 25 of the owners
                        // are used, with 100 timers each.
                        var owner = owners[n % OWNERS];
                        KelvoTimer.AddClock(owner, fired.Add, period, false);
                        plain.Add(owner, baselineFired.Add, period, frameMode: false);
                        break;
                }
            }
            // Both sides advance after each batch, so that timers added in the same frame share a
            // phase on either side.
            driver.Advance(DT);
            plain.Advance(DT);
        }

        void Pass()
        {
            for (int f = 0; f < frames; f++)
                driver.Advance(DT);
        }

        void Baseline()
        {
            for (int f = 0; f < frames; f++)
                plain.Advance(DT);
        }

        BenchmarkContext.WarmUp(warmUp, Pass);
        BenchmarkContext.WarmUp(warmUp, Baseline);
        long before = fired.Count;
        double pass = BenchmarkContext.MedianSeconds(5, Pass) / frames;
        // The divisor counts six runs of Pass for the five samples asked for. The baseline uses
        // the same divisor, so the check below holds whatever its value, but the printed rate
        // depends on it: change it together with the sample count.
        double firedPerFrame = (fired.Count - before) / (6.0 * frames);
        before = baselineFired.Count;
        double baseline = BenchmarkContext.MedianSeconds(5, Baseline) / frames;
        double baselinePerFrame = (baselineFired.Count - before) / (6.0 * frames);
        // A guard against comparing unequal work: at about 100 firings a frame, a difference of
        // more than about one a frame stops the benchmark.
        if (Math.Abs(firedPerFrame - baselinePerFrame) > 0.01 * baselinePerFrame)
            throw new InvalidOperationException($"the timers fired {firedPerFrame:0.00} times a frame, the plain loop {baselinePerFrame:0.00}");
        double bytes = BenchmarkContext.AllocatedBytes(Pass) / (double)frames;
        return new TimerFigures(pass, bytes, baseline, firedPerFrame);
    }

    private static (double Seconds, double Bytes, double Baseline) MeasureLoom(int frames)
    {
        KelvoFrame.AddModule<KelvoLoom>();
        var loom = KelvoLoom.Instance!;
        var counter = new Counter();
        var actions = new Action[POSTS];
        // Each conversion of counter.Tick makes its own delegate, so the array holds 100,000
        // separate objects, all allocated before anything is measured.
        for (int i = 0; i < POSTS; i++)
            actions[i] = counter.Tick;
        using var posters = new Posters(actions);

        // Untimed rounds that warm up the queue and the code around it with the full load.
        for (int f = 0; f < frames; f++)
        {
            posters.PostAll();
            loom.Update(DT);
        }
        double drain = 0;
        long bytes = 0;
        for (int f = 0; f < frames + 1; f++)
        {
            posters.PostAll();
            // Read after PostAll has returned, so the posting is left out of the time. The count
            // covers this thread alone, so what the posting threads allocate is left out too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            loom.Update(DT);
            var elapsed = Stopwatch.GetElapsedTime(start);
            // The first round runs the measuring calls themselves for the first time. It is
            // dropped only after the update, so its actions are not left for the next round, and
            // the loop runs frames + 1 times to keep the divisor right.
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

        BenchmarkContext.WarmUp(TimeSpan.FromMilliseconds(500), Baseline);
        double baseline = BenchmarkContext.MedianSeconds(5, Baseline) / frames;
        return (drain / frames, bytes / (double)frames, baseline);
    }

    /// <summary>A behaviour owning timers, as the framework's components do.</summary>
    private sealed class TimerOwner : KelvoBehaviour
    {
    }

    /// <summary>The baseline's records: an owner, a callback, an interval and a counter, in a plain array walked backwards.</summary>
    private sealed class PlainTimers
    {
        private readonly List<Record> m_Records = new();

        public void Add(KelvoBehaviour? owner, Action<float> callback, float interval, bool frameMode) =>
            m_Records.Add(new Record { Owner = owner, Callback = callback, Interval = interval, FrameMode = frameMode });

        public void Advance(float dt)
        {
            // The span points into the list's own array, so no record may be added while it is
            // walked; the callbacks used here only touch a Counter. Record is a class, so changes
            // made through the local persist.
            var records = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Records);
            for (int i = records.Length - 1; i >= 0; i--)
            {
                var record = records[i];
                // A record with a disabled or destroyed owner is skipped before its counters move,
                // so its time stands still. A null owner never pauses.
                if (record.Owner is { } owner && (owner.IsDestroy || !owner.IsEnable))
                    continue;
                record.Elapsed += dt;
                if (record.FrameMode)
                {
                    record.Frames += 1f;
                    if (record.Frames < record.Interval)
                        continue;
                    // Frame mode starts again from zero and hands over all the time gathered since
                    // the last call.
                    record.Frames = 0f;
                    float elapsed = record.Elapsed;
                    record.Elapsed = 0f;
                    record.Callback(elapsed);
                }
                else if (record.Elapsed >= record.Interval)
                {
                    float elapsed = record.Elapsed;
                    // Clock mode keeps the overshoot, so the period does not drift: with an
                    // interval of 1.667 s and 1.680 s elapsed, the callback gets 1.680 and 0.013 s
                    // carries over. It fires at most once per Advance, however large dt is.
                    record.Elapsed -= record.Interval;
                    record.Callback(elapsed);
                }
            }
        }

        private sealed class Record
        {
            public KelvoBehaviour? Owner;
            public Action<float> Callback = null!;
            public float Interval;
            public bool FrameMode;
            public float Elapsed;
            public float Frames;
        }
    }

    private sealed class Counter
    {
        public double Sum;
        public long Count;

        public void Add(float dt)
        {
            Sum += dt;
            Count++;
        }

        public void Tick() => Count++;
    }

    /// <summary>Four threads that post their share of the actions each time they are asked, then wait.</summary>
    private sealed class Posters : IDisposable
    {
        private readonly Action[] m_Actions;
        /// <summary>
        /// One place for each posting thread and one for the thread that calls PostAll or Dispose.
        /// </summary>
        private readonly Barrier m_Start = new(THREADS + 1);
        private readonly Barrier m_Done = new(THREADS + 1);
        private readonly Thread[] m_Threads = new Thread[THREADS];
        private volatile bool m_Stop;

        public Posters(Action[] actions)
        {
            m_Actions = actions;
            for (int t = 0; t < THREADS; t++)
            {
                // A copy for the lambda to capture; t itself is shared by the closures and goes on
                // changing while the threads start.
                int share = t;
                m_Threads[t] = new Thread(() => Run(share)) { IsBackground = true };
                m_Threads[t].Start();
            }
        }

        /// <summary>
        /// Returns only when each thread has queued its whole share, so a following update finds
        /// all the actions waiting.
        /// </summary>
        public void PostAll()
        {
            m_Start.SignalAndWait();
            m_Done.SignalAndWait();
        }

        public void Dispose()
        {
            // Set before the barrier opens, so that the threads waiting there see it when released
            // and return without touching m_Done. The barriers are disposed only after the joins,
            // when no thread can still be using them.
            m_Stop = true;
            m_Start.SignalAndWait();
            foreach (var thread in m_Threads)
                thread.Join();
            m_Start.Dispose();
            m_Done.Dispose();
        }

        private void Run(int share)
        {
            // With 100,000 actions each share is 25,000, and share 1 posts 25,000 to 49,999. The
            // length must divide by THREADS, or the remainder is not posted.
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
