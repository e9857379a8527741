using Engine;

namespace Kelvo.Tween;

/// <summary>
/// A handle of a tween with an id, pause, loop modes and a completion action: what the main and the effect
/// tween handles share. The driver owns it; once released it is pooled and serves another tween, so after
/// the current frame callers refer to a tween by its <see cref="id"/>.
/// </summary>
public abstract class TweenImpBase<TSelf> : IRecyclable, ITweenHandle where TSelf : TweenImpBase<TSelf>
{
    private uint m_id;

    /// <summary>The animated element's scene object, used by cancel-by-object.</summary>
    public SceneObject? sceneObject;

    private TweenObjectBase? m_Tween;
    private bool m_Pause;
    private LoopMode m_LoopMode;
    /// <summary>An <see cref="Action"/>, or the handle type's own completion delegate (kept as given, so setting one allocates nothing).</summary>
    private Delegate? m_CompleteAction;

    /// <summary>The tween id; 0 once cancelled.</summary>
    public uint id => m_id;

    /// <summary>The tween is over (finished, cancelled or its target gone) and is released on the next pass.</summary>
    public bool IsDestroy { get; private set; }

    internal TweenObjectBase? Tween => m_Tween;

    private TSelf Self => (TSelf)this;

    /// <summary>Loops when true; false leaves the mode as it is.</summary>
    public TSelf SetLoop(bool isLoop)
    {
        if (isLoop)
            m_LoopMode = LoopMode.Loop;
        return Self;
    }

    /// <summary>Ping-pongs when true; false leaves the mode as it is.</summary>
    public TSelf SetPingPong(bool isPingPong)
    {
        if (isPingPong)
            m_LoopMode = LoopMode.PingPong;
        return Self;
    }

    public TSelf Pause()
    {
        m_Pause = true;
        return Self;
    }

    public TSelf Resume()
    {
        m_Pause = false;
        return Self;
    }

    /// <summary>Ends the tween where it is: no completion follows.</summary>
    public void Cancel()
    {
        m_CompleteAction = null;
        IsDestroy = true;
        m_id = 0;
    }

    /// <summary>One step: a gone target ends the tween, a paused one waits, a finished cycle loops or ends it.</summary>
    public void Excute(float dt)
    {
        if (m_Tween == null || m_Tween.IsDestroy)
        {
            IsDestroy = true;
            return;
        }
        if (m_Pause || !m_Tween.Excute(dt))
            return;
        switch (m_LoopMode)
        {
            case LoopMode.PingPong:
                m_Tween.PingPongInit();
                break;
            case LoopMode.Loop:
                m_Tween.LoopInit();
                break;
            default:
                IsDestroy = true;
                break;
        }
    }

    /// <summary>
    /// The release, in the pass after the tween ended: the completion action runs when the target still
    /// exists (taken off the handle first, so it runs at most once), then the tween object and the handle
    /// go back to their pools.
    /// </summary>
    public void Destroy()
    {
        var action = m_CompleteAction;
        m_CompleteAction = null;
        var tween = m_Tween;
        if (tween != null && !tween.IsDestroy)
            TweenPass.Complete(action);
        tween?.Destroy();
        Recycle();
    }

    void ITweenHandle.Abort() => Cancel();

    void IRecyclable.Clear()
    {
        m_id = 0;
        sceneObject = null;
        m_Tween = null;
        m_CompleteAction = null;
        m_Pause = false;
        m_LoopMode = LoopMode.None;
    }

    internal TSelf Start(uint uid, TweenObjectBase tween)
    {
        m_id = uid;
        m_Tween = tween;
        sceneObject = tween.sceneObject;
        m_CompleteAction = null;
        m_Pause = false;
        IsDestroy = false;
        m_LoopMode = LoopMode.None;
        return Self;
    }

    private protected void SetMode(LoopMode mode) => m_LoopMode = mode;

    private protected void SetCompleteAction(Delegate? action) => m_CompleteAction = action;

    /// <summary>Gives the handle back to its driver's pool.</summary>
    private protected abstract void Recycle();
}
