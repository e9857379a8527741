/*
 * Lets tests run timers without waiting. CreateTimer puts a Timer in the clock's list, Advance
 * takes due ones out and fires them, and Change and Dispose edit the same list, with one lock
 * guarding both list and time. A timer fires once; its period is ignored, so it must call Change
 * to run again.
 */
namespace DevServer.Tests;

/// <summary>A clock that moves only when told; its timers fire, on the caller's thread, as it passes their due times.</summary>
internal sealed class ManualClock : TimeProvider
{
    private readonly object m_Lock = new();
    private readonly List<Timer> m_Timers = new();
    private DateTimeOffset m_Now;

    public ManualClock(DateTimeOffset? start = null)
    {
        m_Now = start ?? new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    }

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow()
    {
        lock (m_Lock)
            return m_Now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on, firing each timer that comes due in order of due time.</summary>
    public void Advance(TimeSpan time)
    {
        DateTimeOffset target;
        lock (m_Lock)
            target = m_Now + time;
        // The list is searched afresh each round because a callback may set timers. Advancing 10 s
        // past a timer due at 4 s that re-arms itself for 3 s fires it at 4, 7 and 10.
        while (true)
        {
            Timer? next;
            lock (m_Lock)
            {
                next = m_Timers.Where(t => t.Due <= target).OrderBy(t => t.Due).FirstOrDefault();
                if (next == null)
                {
                    m_Now = target;
                    return;
                }
                // Callbacks see their own due time as now; an overdue timer never turns the clock
                // back.
                m_Now = next.Due > m_Now ? next.Due : m_Now;
                m_Timers.Remove(next);
            }
            // Called outside the lock, so a callback may wait for another thread that uses the
            // clock.
            next.Fire();
        }
    }

    private sealed class Timer : ITimer
    {
        private readonly ManualClock m_Clock;
        private readonly TimerCallback m_Callback;
        private readonly object? m_State;

        public Timer(ManualClock clock, TimerCallback callback, object? state)
        {
            m_Clock = clock;
            m_Callback = callback;
            m_State = state;
        }

        public DateTimeOffset Due { get; private set; }

        public void Fire() => m_Callback(m_State);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (m_Clock.m_Lock)
            {
                // Removing first keeps a timer from being listed twice; an infinite due time then
                // leaves it idle.
                m_Clock.m_Timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                Due = m_Clock.m_Now + dueTime;
                m_Clock.m_Timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (m_Clock.m_Lock)
                m_Clock.m_Timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
