using System.Runtime.CompilerServices;
using Engine;

namespace Kelvo.Timer;

/// <summary>
/// One timer: an owner that ends or pauses it, a callback taking the elapsed seconds, and a frame or
/// clock interval. Records are recycled through <see cref="KelvoTimerPool"/>.
/// </summary>
public sealed class KelvoTimerImplement
{
    public enum SaveMode
    {
        Behaviour = 0,
        SceneObject = 1,
        Object = 2,
    }

    public enum TimerMode
    {
        Frame = 0,
        Clock = 1,
    }

    private object? m_Object;
    private KelvoBehaviour? m_KelvoBehaviour;
    private SceneObject? m_SceneObject;
    private SaveMode m_SaveMode;
    private Action<float>? m_Function;
    private TimerMode m_TimerMode;
    private bool m_Once;
    private float m_IntervalFrame;
    private float m_DeltaFrame;
    private float m_IntervalClock;
    private float m_DeltaTime;

    /// <summary>Finished; recycled on the driver's next pass.</summary>
    public bool IsDestroy { get; private set; }

    /// <summary>Counts and fires only while true.</summary>
    public bool IsEnabled { get; private set; }

    public KelvoBehaviour? behaviour => m_KelvoBehaviour;

    public SceneObject? sceneObject => m_SceneObject;

    public Action<float>? function => m_Function;

    internal SaveMode Mode => m_SaveMode;

    internal object? Owner => m_SaveMode switch
    {
        SaveMode.Behaviour => m_KelvoBehaviour,
        SaveMode.SceneObject => m_SceneObject,
        _ => m_Object,
    };

    public void Init(KelvoBehaviour owner, Action<float> action)
    {
        m_KelvoBehaviour = owner;
        m_Function = action;
        m_SaveMode = SaveMode.Behaviour;
    }

    public void Init(SceneObject owner, Action<float> action)
    {
        m_SceneObject = owner;
        m_Function = action;
        m_SaveMode = SaveMode.SceneObject;
    }

    public void Init(object owner, Action<float> action)
    {
        m_Object = owner;
        m_Function = action;
        m_SaveMode = SaveMode.Object;
        IsDestroy = false;
        IsEnabled = true;
    }

    public KelvoTimerImplement InitFrame(KelvoBehaviour owner, Action<float> action, float intervalFrame, bool once)
    {
        Init(owner, action);
        return Frame(intervalFrame, once);
    }

    public KelvoTimerImplement InitFrame(SceneObject owner, Action<float> action, float intervalFrame, bool once)
    {
        Init(owner, action);
        return Frame(intervalFrame, once);
    }

    public KelvoTimerImplement InitFrame(object owner, Action<float> action, float intervalFrame, bool once)
    {
        Init(owner, action);
        return Frame(intervalFrame, once);
    }

    public KelvoTimerImplement InitClock(KelvoBehaviour owner, Action<float> action, float intervalClock, bool once)
    {
        Init(owner, action);
        return Clock(intervalClock, once);
    }

    public KelvoTimerImplement InitClock(SceneObject owner, Action<float> action, float intervalClock, bool once)
    {
        Init(owner, action);
        return Clock(intervalClock, once);
    }

    public KelvoTimerImplement InitClock(object owner, Action<float> action, float intervalClock, bool once)
    {
        Init(owner, action);
        return Clock(intervalClock, once);
    }

    /// <summary>
    /// Advances the record by one frame of <paramref name="dt"/> scaled seconds and fires it when due.
    /// The record's counting is settled before the callback runs, so a callback that throws (logged)
    /// neither fires again at once nor keeps a finished once-timer alive. Kept small so the driver's
    /// pass inlines it: most records are not due in a frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Excute(float dt)
    {
        if (m_SaveMode != SaveMode.Object)
            CheckState();
        if (IsDestroy || !IsEnabled)
            return;
        float elapsed = m_DeltaTime + dt;
        if (m_TimerMode == TimerMode.Frame)
        {
            float frames = m_DeltaFrame + 1f;
            if (frames < m_IntervalFrame)
            {
                m_DeltaFrame = frames;
                m_DeltaTime = elapsed;
                return;
            }
            m_DeltaFrame = 0f;
            m_DeltaTime = 0f;
        }
        else if (m_TimerMode == TimerMode.Clock)
        {
            if (elapsed < m_IntervalClock)
            {
                m_DeltaTime = elapsed;
                return;
            }
            m_DeltaTime = m_IntervalClock > 0f ? elapsed - m_IntervalClock : 0f;
        }
        else
        {
            m_DeltaTime = elapsed;
            return;
        }
        Fire(elapsed);
    }

    private void Fire(float elapsed)
    {
        if (m_Once)
            IsDestroy = true;
        try
        {
            m_Function!(elapsed);
        }
        catch (Exception e)
        {
            KDebug.LogException(e);
        }
    }

    /// <summary>Ends the record when its owner is gone and pauses it while the owner is disabled or inactive.</summary>
    public void CheckState()
    {
        switch (m_SaveMode)
        {
            case SaveMode.Behaviour:
                if (m_KelvoBehaviour == null || m_KelvoBehaviour.IsDestroy)
                {
                    IsDestroy = true;
                    return;
                }
                IsEnabled = m_KelvoBehaviour.IsEnable;
                break;
            case SaveMode.SceneObject:
                if (m_SceneObject == null || m_SceneObject.IsDestroyed)
                {
                    IsDestroy = true;
                    return;
                }
                IsEnabled = m_SceneObject.ActiveInHierarchy;
                break;
        }
    }

    /// <summary>Drops the callback and every owner reference and zeroes the counters.</summary>
    public void Clear()
    {
        m_Object = null;
        m_KelvoBehaviour = null;
        m_SceneObject = null;
        m_Function = null;
        m_SaveMode = SaveMode.Object;
        m_TimerMode = TimerMode.Frame;
        m_Once = false;
        IsDestroy = false;
        IsEnabled = false;
        m_IntervalFrame = 0f;
        m_DeltaFrame = 0f;
        m_IntervalClock = 0f;
        m_DeltaTime = 0f;
    }

    public void Dispose() => Clear();

    public void SetDestroy() => IsDestroy = true;

    private KelvoTimerImplement Frame(float intervalFrame, bool once)
    {
        m_IntervalFrame = intervalFrame;
        m_TimerMode = TimerMode.Frame;
        m_Once = once;
        return this;
    }

    private KelvoTimerImplement Clock(float intervalClock, bool once)
    {
        m_IntervalClock = intervalClock;
        m_TimerMode = TimerMode.Clock;
        m_Once = once;
        return this;
    }
}
