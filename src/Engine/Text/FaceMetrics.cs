namespace Engine;

/// <summary>
/// Vertical metrics of a face in em units (1 = the font size): ascent above the baseline, descent
/// below it (negative), and the gap a face asks for between lines.
/// </summary>
public readonly record struct FaceMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance in em units.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
