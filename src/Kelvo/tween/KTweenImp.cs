using Engine;

namespace Kelvo.Tween;

/// <summary>
/// The handle of one running tween. The driver owns it: once the tween is released the handle goes back
/// to the pool and serves another tween, so after the current frame callers refer to a tween by its
/// <see cref="id"/>, never by a kept handle.
/// </summary>
public sealed class KTweenImp : IRecyclable
{
    public delegate void OnCompleteDel();

    private uint m_id;

    /// <summary>The animated element's scene object, used by cancel-by-object.</summary>
    public SceneObject? sceneObject;

    private TweenObjectBase? m_Tween;
    private bool m_Pause;
    private LoopMode m_LoopMode;
    private OnCompleteDel? m_CompleteAction;

    /// <summary>The tween id; 0 once cancelled.</summary>
    public uint id => m_id;

    /// <summary>The tween is over and is released on the next pass.</summary>
    public bool IsDestroy { get; private set; }

    internal TweenObjectBase? Tween => m_Tween;

    public KTweenImp Init(uint uid, TweenObjectBase tween)
    {
        m_id = uid;
        m_Tween = tween;
        sceneObject = tween.sceneObject;
        m_CompleteAction = null;
        m_Pause = false;
        IsDestroy = false;
        m_LoopMode = LoopMode.None;
        return this;
    }

    public KTweenImp SetLoopMode(LoopMode mode)
    {
        m_LoopMode = mode;
        return this;
    }

    /// <summary>Loops when true; false leaves the mode as it is.</summary>
    public KTweenImp SetLoop(bool isLoop)
    {
        if (isLoop)
            m_LoopMode = LoopMode.Loop;
        return this;
    }

    /// <summary>Ping-pongs when true; false leaves the mode as it is.</summary>
    public KTweenImp SetPingPong(bool isPingPong)
    {
        if (isPingPong)
            m_LoopMode = LoopMode.PingPong;
        return this;
    }

    public KTweenImp SetOnComplete(OnCompleteDel? del)
    {
        m_CompleteAction = del;
        return this;
    }

    public KTweenImp Pause()
    {
        m_Pause = true;
        return this;
    }

    public KTweenImp Resume()
    {
        m_Pause = false;
        return this;
    }

    /// <summary>Ends the tween where it is: no completion follows.</summary>
    public void Cancel()
    {
        m_CompleteAction = null;
        IsDestroy = true;
        m_id = 0;
    }

    /// <summary>One step of the driver's pass.</summary>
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
    /// exists (taken off the handle first, so it runs once even if it starts new tweens), then the tween
    /// object and the handle go back to their pools.
    /// </summary>
    public void Destroy()
    {
        var action = m_CompleteAction;
        m_CompleteAction = null;
        var tween = m_Tween;
        if (action != null && tween != null && !tween.IsDestroy)
            Complete(action);
        tween?.Destroy();
        KelvoTween.RecycleImplement(this);
    }

    void IRecyclable.Clear()
    {
        m_id = 0;
        sceneObject = null;
        m_Tween = null;
        m_CompleteAction = null;
        m_Pause = false;
        m_LoopMode = LoopMode.None;
    }

    private static void Complete(OnCompleteDel action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
