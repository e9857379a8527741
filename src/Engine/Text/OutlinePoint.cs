namespace Engine;

/// <summary>A point of a glyph outline in font units, on the curve or a quadratic control point.</summary>
internal readonly record struct OutlinePoint(float X, float Y, bool OnCurve);
