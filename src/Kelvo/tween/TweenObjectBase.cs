using Engine;

namespace Kelvo.Tween;

/// <summary>The interpolation state of one tween: what it animates and how far the current cycle has run.</summary>
public abstract class TweenObjectBase
{
    /// <summary>The animated element's scene object.</summary>
    public SceneObject? sceneObject;

    /// <summary>Seconds elapsed in the current cycle.</summary>
    public float _dt;

    /// <summary>True once the animated scene object no longer exists.</summary>
    public virtual bool IsDestroy => !sceneObject.IsAlive();

    /// <summary>Gives the object back to its pool, if it has one.</summary>
    public virtual void Destroy()
    {
    }

    /// <summary>Advances by <paramref name="dt"/> seconds, writes the new value, and returns true when the cycle is complete.</summary>
    public abstract bool Excute(float dt);

    /// <summary>Swaps the start and target values.</summary>
    public virtual void DoPingPong()
    {
    }

    public void LoopInit() => _dt = 0f;

    public void PingPongInit()
    {
        DoPingPong();
        _dt = 0f;
    }
}
