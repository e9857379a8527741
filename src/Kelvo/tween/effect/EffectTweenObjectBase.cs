namespace Kelvo.Tween;

/// <summary>The interpolation state of an effect tween: the same contract as a main tween's.</summary>
public abstract class EffectTweenObjectBase : TweenObjectBase
{
}
