using Engine;

namespace Kelvo.Tween;

// Tweens of colours, linear in time.
public sealed partial class KelvoTween
{
    /// <summary>A sprite renderer's alpha to <paramref name="target"/>, keeping its colour.</summary>
    public static KTweenImp ColorAlpha(SpriteRenderer renderer, float target, float time)
    {
        var tween = Position(renderer.SceneObject, TweenRtPosObj.MoveType.SpriteColor, default, default, time, TweenType.Normal);
        tween.spriteRenderer = renderer;
        tween._startColor = renderer.Color;
        tween._targetColor = renderer.Color.WithAlpha(target);
        return CreateImplement(tween);
    }
}
