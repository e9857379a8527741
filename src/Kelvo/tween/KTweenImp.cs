namespace Kelvo.Tween;

/// <summary>The handle of one tween of <see cref="KelvoTween"/>.</summary>
public sealed class KTweenImp : TweenImpBase<KTweenImp>
{
    public delegate void OnCompleteDel();

    /// <summary>Sets id and tween object, takes the object's scene object, and clears completion, pause, destroy and loop mode.</summary>
    public KTweenImp Init(uint uid, TweenObjectBase tween) => Start(uid, tween);

    public KTweenImp SetLoopMode(LoopMode mode)
    {
        SetMode(mode);
        return this;
    }

    /// <summary>The action called once, one pass after the tween ended normally.</summary>
    public KTweenImp SetOnComplete(OnCompleteDel? del)
    {
        SetCompleteAction(del);
        return this;
    }

    private protected override void Recycle() => KelvoTween.RecycleImplement(this);
}
