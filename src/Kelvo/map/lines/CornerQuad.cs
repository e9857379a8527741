using System.Numerics;

namespace Kelvo.Map;

/// <summary>
/// The quad of a thick segment from S to E in a plane: its corners lie at r = t × 0.5 × 0.8509035 from the
/// ends along the segment's direction turned by 135° and −135° at S and by −45° and 45° at E, so the quad
/// reaches a little past both ends. (0.8509035 is the sine of 45 radians, which the line art was drawn for.)
/// </summary>
public readonly record struct CornerQuad(Vector2 StartLeft, Vector2 StartRight, Vector2 EndRight, Vector2 EndLeft)
{
    public const float CORNER_FACTOR = 0.8509035f;

    private static readonly float s_Cos135 = MathF.Cos(135f * MathF.PI / 180f);
    private static readonly float s_Sin135 = MathF.Sin(135f * MathF.PI / 180f);
    private static readonly float s_Cos45 = MathF.Cos(45f * MathF.PI / 180f);
    private static readonly float s_Sin45 = MathF.Sin(45f * MathF.PI / 180f);

    /// <summary>The quad from S to E with thickness t; false for a segment without length (no direction to turn).</summary>
    public static bool TryBuild(Vector2 start, Vector2 end, float thickness, out CornerQuad quad)
    {
        quad = default;
        var d = end - start;
        float length = d.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(thickness))
            return false;
        d /= length;
        float r = thickness * 0.5f * CORNER_FACTOR;
        quad = new CornerQuad(
            start + Turn(d, s_Cos135, s_Sin135) * r,
            start + Turn(d, s_Cos135, -s_Sin135) * r,
            end + Turn(d, s_Cos45, -s_Sin45) * r,
            end + Turn(d, s_Cos45, s_Sin45) * r);
        return true;
    }

    /// <summary>The unit direction turned counter-clockwise by the angle of (cos, sin).</summary>
    private static Vector2 Turn(Vector2 d, float cos, float sin) => new(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
}
