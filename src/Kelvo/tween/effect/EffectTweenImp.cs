namespace Kelvo.Tween;

/// <summary>The handle of one tween of <see cref="EffectTween"/>; ids are the effect driver's own.</summary>
public sealed class EffectTweenImp : TweenImpBase<EffectTweenImp>
{
    /// <summary>Sets id and tween object, takes the object's scene object, and clears completion, pause, destroy and loop mode.</summary>
    public EffectTweenImp Init(uint uid, EffectTweenObjectBase tween) => Start(uid, tween);

    public EffectTweenImp SetLoopMode(EffectLoopMode mode)
    {
        SetMode((LoopMode)mode);
        return this;
    }

    public EffectTweenImp SetOnComplete(Action? action)
    {
        SetCompleteAction(action);
        return this;
    }

    private protected override void Recycle() => EffectTween.RecycleImplement(this);
}
