using Kelvo.UI;

namespace Kelvo.Tween;

// Tweens of values on the framework's controls.
public sealed partial class KelvoTween
{
    /// <summary>A slider's value from its current one, <see cref="SliderInterface.SetValue"/> each frame.</summary>
    public static KTweenImp SliderMove(SliderInterface slider, float targetVal, float time) =>
        CreateImplement(new TweenSliderObj(slider, targetVal, time));

    /// <summary>A slider's value moving only up (<paramref name="direct"/>) or only down, wrapping at the ends.</summary>
    public static KTweenImp SliderMoveDirect(SliderInterface slider, float targetVal, float time, bool direct) =>
        CreateImplement(new TweenSliderDirectObj(slider, targetVal, time, direct));

    /// <summary>An image's fill amount from its current value.</summary>
    public static KTweenImp ImageFill(KImage image, float targetVal, float time) =>
        CreateImplement(new TweenImgFillObj(image, targetVal, time));

    /// <summary>The text counts from <paramref name="startVal"/> to <paramref name="targetVal"/>: 1,234,567.</summary>
    public static KTweenImp JumpVal(KText text, double startVal, double targetVal, float time) =>
        CreateImplement(new TweenJumpObj(text, startVal, targetVal, time));
}
