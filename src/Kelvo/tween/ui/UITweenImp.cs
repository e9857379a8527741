using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>The handle of one UI tween: valid until its release on the pass after it ends.</summary>
public sealed class UITweenImp : IRecyclable, ITweenHandle
{
    private UITweenBase? m_Tween;
    public SceneObject? sceneObject;
    private Action? m_CompleteAction;

    public bool IsDestroy { get; private set; }

    internal UITweenBase? Tween => m_Tween;

    public UITweenImp Init(UITweenBase tween)
    {
        m_Tween = tween;
        sceneObject = tween.sceneObject;
        IsDestroy = false;
        m_CompleteAction = null;
        return this;
    }

    public UITweenImp SetOnComplete(Action? action)
    {
        m_CompleteAction = action;
        return this;
    }

    /// <summary>
    /// Ends the tween when it animates that scene object and is of that kind (<see cref="TweenType.None"/>: any
    /// kind). A cancelled tween never completes.
    /// </summary>
    public void CancelUnique(SceneObject sceneObject, TweenType tweenType)
    {
        if (IsDestroy || m_Tween == null || !ReferenceEquals(this.sceneObject, sceneObject))
            return;
        if (tweenType == TweenType.None || tweenType == m_Tween.tweenType)
            Abort();
    }

    public void Excute(float dt)
    {
        if (m_Tween == null || m_Tween.IsDestroy || m_Tween.Excute(dt))
            IsDestroy = true;
    }

    /// <summary>The release: completion when the target still exists, then the tween object and the handle go back to their pools.</summary>
    public void Destroy()
    {
        var action = m_CompleteAction;
        m_CompleteAction = null;
        var tween = m_Tween;
        if (tween != null && !tween.IsDestroy)
            TweenPass.Complete(action);
        tween?.OnDestroy();
        UITween.ReleaseTweenImp(this);
    }

    private void Abort()
    {
        m_CompleteAction = null;
        IsDestroy = true;
    }

    void ITweenHandle.Abort() => Abort();

    void IRecyclable.Clear()
    {
        m_Tween = null;
        sceneObject = null;
        m_CompleteAction = null;
    }
}
