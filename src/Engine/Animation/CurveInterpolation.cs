namespace Engine;

/// <summary>How <see cref="AnimationCurve.FromPoints"/> joins its points.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between the points.</summary>
    Linear = 0,
    /// <summary>Each value holds until the next point.</summary>
    Step = 1,
    /// <summary>A smooth curve through the points (slopes from the neighbours, flat at both ends).</summary>
    Smooth = 2,
}
