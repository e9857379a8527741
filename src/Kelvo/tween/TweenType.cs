namespace Kelvo.Tween;

/// <summary>The easing curve of a tween: the ratio for a progress x in [0, 1] (see <see cref="TweenHelper.GetTweenTypeRatio"/>).</summary>
public enum TweenType
{
    Normal = 0,
    EaseOutQuint = 2,
    EaseOutCubic = 3,
    EaseInSine = 4,
    EaseOutSine = 5,
    EaseInOutSine = 6,
    EaseInQuad = 7,
    EaseOutQuad = 8,
    EaseInOutQuad = 9,
}
