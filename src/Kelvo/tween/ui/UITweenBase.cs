using Engine;

namespace Kelvo.UI;

/// <summary>The state of one UI tween: its kind, target and time.</summary>
public abstract class UITweenBase
{
    public TweenType tweenType;
    public RectTransform? rectTransform;
    public SceneObject? sceneObject;
    public float m_AccumTime;
    public float m_TotalTime;

    /// <summary>True once the animated scene object no longer exists.</summary>
    public virtual bool IsDestroy => !sceneObject.IsAlive();

    public virtual void OnDestroy()
    {
    }

    /// <summary>Advances by <paramref name="dt"/> and returns true when the tween is complete.</summary>
    public abstract bool Excute(float dt);

    public abstract void Init();
}
