namespace Kelvo.Tween;

/// <summary>The path of a position-like tween.</summary>
public enum LineType
{
    /// <summary>Straight from start to target.</summary>
    Lerp = 0,

    /// <summary>Along the control list when one is set, else the quadratic curve through the control point.</summary>
    Bezier = 1,
}
