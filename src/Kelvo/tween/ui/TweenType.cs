namespace Kelvo.UI;

/// <summary>The kind of a UI tween; a scene object runs at most one of each kind.</summary>
public enum TweenType
{
    None = 0,
    Move = 1,
    Scale = 2,
    ButtonPress = 3,
    SliderMove = 4,
    RadarScale = 5,
}
