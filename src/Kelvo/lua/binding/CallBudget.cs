using System.Diagnostics;
using System.Runtime.CompilerServices;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// The time budget of every call from the host into Lua, kept by a watchdog timer so that a call
/// costs nothing more than a counter while it stays within bounds.
/// <para>
/// The host numbers its outermost calls. The watchdog samples that number: a call it sees running
/// longer than the warning time gets one warning with its traceback, and one running past the budget
/// is stopped. To act, the watchdog arms a count hook on the threads that run the call (the main
/// thread and the coroutines being resumed), and the hook, back on the Lua thread, asks
/// <see cref="Check"/> what to do: the debug library's hook dispatcher calls a Lua hook that raises
/// "script ran too long" in Lua, so the error never unwinds through managed frames. A stopped call
/// stays armed on every instruction until it has unwound, so a script cannot catch the error and
/// go on. The hook is disarmed when the outermost call returns.
/// </para>
/// </summary>
internal sealed class CallBudget : IDisposable
{
    public const string StopMessage = "script ran too long";

    private const int LUA_MASKCOUNT = 1 << 3;
    private const long None = -1;

    private readonly LuaHost m_Host;
    private readonly long m_BudgetTicks;
    private readonly long m_SlowTicks;
    private readonly TimeSpan m_Slow;
    private readonly object m_Gate = new();
    private readonly List<(IntPtr Thread, int Reference)> m_Resumed = new();
    private readonly System.Threading.Timer? m_Watchdog;
    private IntPtr m_Hook;
    private int m_Depth;
    private long m_Serial;
    /// <summary>Set when the end of the outermost call has work: coroutines to forget, a thread to unhook.</summary>
    private volatile bool m_EndHasWork;
    private long m_WatchedSerial = None;
    private long m_WatchedSince;
    private long m_StopSerial = None;
    private long m_SlowSerial = None;
    private long m_WarnedSerial = None;
    private bool m_Closed;

    public CallBudget(LuaHost host, TimeSpan budget, TimeSpan slow)
    {
        m_Host = host;
        m_BudgetTicks = Ticks(budget);
        m_SlowTicks = Ticks(slow);
        m_Slow = slow;
        long shortest = Math.Min(m_BudgetTicks > 0 ? m_BudgetTicks : long.MaxValue, m_SlowTicks > 0 ? m_SlowTicks : long.MaxValue);
        if (shortest == long.MaxValue)
            return;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(shortest * 1000.0 / Stopwatch.Frequency / 4, 5, 250));
        m_Watchdog = new System.Threading.Timer(_ => Watch(), null, period, period);
    }

    /// <summary>
    /// Takes the debug library's hook dispatcher from the main thread, where the support script
    /// installed the budget's Lua hook, and leaves the thread unhooked.
    /// </summary>
    public void TakeHook(IntPtr L)
    {
        m_Hook = lua_gethook(L);
        lua_sethook(L, IntPtr.Zero, 0, 0);
    }

    /// <summary>Before a protected call (every call: kept to two stores; the watchdog reads them as they come).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter()
    {
        if (m_Depth++ == 0)
            m_Serial++;
    }

    /// <summary>After a protected call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Exit()
    {
        if (--m_Depth == 0 && m_EndHasWork)
            EndOfCall();
    }

    /// <summary>Whether no call from the host into Lua is running.</summary>
    public bool IsIdle => m_Depth == 0;

    /// <summary>Whether the running call has been stopped (it is unwinding).</summary>
    public bool IsStopped => m_Depth > 0 && Volatile.Read(ref m_StopSerial) == m_Serial;

    /// <summary>
    /// The hook's question, on the Lua thread: true while the running call is stopped (the hook
    /// raises); otherwise the warning is written if one is due and the thread is unhooked.
    /// </summary>
    public bool Check(IntPtr L)
    {
        if (IsStopped)
            return true;
        long serial = m_Serial;
        if (Volatile.Read(ref m_SlowSerial) == serial && m_WarnedSerial != serial)
        {
            m_WarnedSerial = serial;
            m_Host.ScriptWarning(L, "a script call has been running for more than " + m_Slow.TotalMilliseconds + " ms");
        }
        lock (m_Gate)
            lua_sethook(L, IntPtr.Zero, 0, 0);
        return false;
    }

    /// <summary>The coroutine at <paramref name="index"/> is about to be resumed (kept alive while it runs).</summary>
    public void Resuming(IntPtr L, int index)
    {
        IntPtr thread = lua_tothread(L, index);
        if (thread == IntPtr.Zero)
            return;
        int reference = m_Host.Ref(L, index);
        lock (m_Gate)
        {
            m_Resumed.Add((thread, reference));
            m_EndHasWork = true;
            if (Volatile.Read(ref m_StopSerial) == m_Serial)
                lua_sethook(thread, m_Hook, LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>The coroutine at <paramref name="index"/> returned to its resumer.</summary>
    public void Resumed(IntPtr L, int index)
    {
        IntPtr thread = lua_tothread(L, index);
        int at;
        lock (m_Gate)
            at = m_Resumed.FindLastIndex(entry => entry.Thread == thread);
        if (at >= 0)
            Release(at);
    }

    private void EndOfCall()
    {
        lock (m_Gate)
        {
            m_EndHasWork = false;
            lua_sethook(m_Host.State, IntPtr.Zero, 0, 0);
        }
        Release(0);
    }

    /// <summary>Forgets the resumed coroutines from <paramref name="from"/> on (an error may have skipped their return).</summary>
    private void Release(int from)
    {
        List<int> references = new();
        lock (m_Gate)
        {
            for (int i = from; i < m_Resumed.Count; i++)
                references.Add(m_Resumed[i].Reference);
            m_Resumed.RemoveRange(from, m_Resumed.Count - from);
        }
        foreach (int reference in references)
            m_Host.Unref(reference);
    }

    private void Watch()
    {
        lock (m_Gate)
        {
            if (m_Closed || m_Hook == IntPtr.Zero)
                return;
            long serial = Volatile.Read(ref m_Serial);
            long now = Stopwatch.GetTimestamp();
            if (Volatile.Read(ref m_Depth) == 0 || serial != m_WatchedSerial)
            {
                m_WatchedSerial = serial;
                m_WatchedSince = now;
                return;
            }
            long running = now - m_WatchedSince;
            if (m_BudgetTicks > 0 && running >= m_BudgetTicks)
                Volatile.Write(ref m_StopSerial, serial);
            else if (m_SlowTicks > 0 && running >= m_SlowTicks && m_SlowSerial != serial)
                Volatile.Write(ref m_SlowSerial, serial);
            else
                return;
            // While a call is stopped this runs on every tick: coroutines it resumes since are armed too.
            m_EndHasWork = true;
            lua_sethook(m_Host.State, m_Hook, LUA_MASKCOUNT, 1);
            foreach (var (thread, _) in m_Resumed)
                lua_sethook(thread, m_Hook, LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>Stops the watchdog; before the state is closed.</summary>
    public void Dispose()
    {
        lock (m_Gate)
            m_Closed = true;
        m_Watchdog?.Dispose();
    }

    private static long Ticks(TimeSpan span) => span > TimeSpan.Zero ? (long)(span.TotalSeconds * Stopwatch.Frequency) : 0;
}
