using System.Collections;

namespace Engine;

/// <summary>A running coroutine: an iterator stepped by the engine according to what it yields.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private List<Coroutine>? m_Waiters;

    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        m_Stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public string? MethodName { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>What the coroutine waits for before its next step.</summary>
    internal object? Waiting { get; private set; }

    /// <summary>The time (scaled or unscaled, per <see cref="Waiting"/>) at which a timed wait ends.</summary>
    internal double WakeTime { get; private set; }

    /// <summary>The frame in which the coroutine last started waiting; it resumes in a later frame.</summary>
    internal int ParkedFrame { get; private set; }

    internal void Stop()
    {
        if (IsDone)
            return;
        Finish();
    }

    internal void AddWaiter(Coroutine waiter) => (m_Waiters ??= new List<Coroutine>()).Add(waiter);

    /// <summary>Advances the coroutine until it yields something to wait for, or ends.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Finish();
                return;
            }
            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            if (!Wait(top.Current))
                continue;
            return;
        }
    }

    /// <summary>Records what the yielded value waits for; false when the coroutine can go on at once.</summary>
    private bool Wait(object? yielded)
    {
        switch (yielded)
        {
            case Coroutine other when !other.IsDone:
                Waiting = other;
                other.AddWaiter(this);
                return true;
            case Coroutine:
                return false;
            case CustomYieldInstruction custom when !custom.KeepWaiting:
                return false;
            case IEnumerator nested when yielded is not CustomYieldInstruction:
                m_Stack.Push(nested);
                return false;
            case WaitForSeconds seconds:
                WakeTime = Time.TimeAsDouble + seconds.Seconds;
                break;
            case WaitForSecondsRealtime realtime:
                WakeTime = Time.RealtimeSinceStartupAsDouble + realtime.Seconds;
                break;
        }
        Waiting = yielded;
        ParkedFrame = Time.FrameCount;
        CoroutineScheduler.Park(this);
        return true;
    }

    private void Finish()
    {
        IsDone = true;
        Waiting = null;
        m_Stack.Clear();
        Owner.ForgetCoroutine(this);
        var waiters = m_Waiters;
        m_Waiters = null;
        if (waiters == null)
            return;
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone && ReferenceEquals(waiter.Waiting, this))
                waiter.Step();
        }
    }
}
