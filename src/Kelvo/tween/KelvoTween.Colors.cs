using Engine;
using Color = Engine.Color;

namespace Kelvo.Tween;

// Tweens of colours, linear in time.
public sealed partial class KelvoTween
{
    /// <summary>A UI graphic's colour, RGBA.</summary>
    public static KTweenImp Color(Graphic graphic, Color target, float time) => GraphicColor(graphic, target, time);

    /// <summary>A UI graphic's alpha to <paramref name="target"/>, keeping its colour.</summary>
    public static KTweenImp ColorAlpha(Graphic graphic, float target, float time) => GraphicColor(graphic, graphic.Color.WithAlpha(target), time);

    /// <summary>A sprite renderer's alpha to <paramref name="target"/>, keeping its colour.</summary>
    public static KTweenImp ColorAlpha(SpriteRenderer renderer, float target, float time)
    {
        var tween = Position(renderer.SceneObject, TweenRtPosObj.MoveType.SpriteColor, default, default, time, TweenType.Normal);
        tween.spriteRenderer = renderer;
        tween._startColor = renderer.Color;
        tween._targetColor = renderer.Color.WithAlpha(target);
        return CreateImplement(tween);
    }

    private static KTweenImp GraphicColor(Graphic graphic, Color target, float time)
    {
        var tween = Position(graphic.SceneObject, TweenRtPosObj.MoveType.ImageColor, default, default, time, TweenType.Normal);
        tween.graphic = graphic;
        tween._startColor = graphic.Color;
        tween._targetColor = target;
        return CreateImplement(tween);
    }
}
