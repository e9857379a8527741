namespace Engine;

/// <summary>A glyph's outline: its points, and the index one past the last point of each contour.</summary>
internal sealed class GlyphOutline
{
    public readonly List<OutlinePoint> Points = new();
    public readonly List<int> ContourEnds = new();

    public bool IsEmpty => Points.Count == 0;
}
