/*
 * Integer pixel rectangles whose XMax and YMax are exclusive: X 2 with Width 3 covers columns 2 to
 * 4. Covering rounds a float rectangle outwards, and Intersect and Union combine two rectangles.
 */
using System.Globalization;

namespace Engine;

/// <summary>A rectangle of whole pixels, from its bottom-left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The smallest pixel rectangle that covers a float rectangle.</summary>
    public static RectInt Covering(Rect rect)
    {
        // NaN or infinity has no meaningful integer value, so such input gives the empty
        // rectangle.
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
            return default;
        // Rounding outwards keeps partly covered pixels: 1.2 to 3.5 becomes 1 to 4, width 3.
        int xMin = (int)MathF.Floor(rect.XMin);
        int yMin = (int)MathF.Floor(rect.YMin);
        int xMax = (int)MathF.Ceiling(rect.XMax);
        int yMax = (int)MathF.Ceiling(rect.YMax);
        return new RectInt(xMin, yMin, Math.Max(0, xMax - xMin), Math.Max(0, yMax - yMin));
    }

    /// <summary>The overlap with another rectangle; empty when they do not meet.</summary>
    public RectInt Intersect(RectInt other)
    {
        int xMin = Math.Max(X, other.X);
        int yMin = Math.Max(Y, other.Y);
        int xMax = Math.Min(XMax, other.XMax);
        int yMax = Math.Min(YMax, other.YMax);
        // Spans 0 to 4 and 6 to 9 give xMin 6 and xMax 4; the clamp turns -2 into width 0.
        return new RectInt(xMin, yMin, Math.Max(0, xMax - xMin), Math.Max(0, yMax - yMin));
    }

    public RectInt Union(RectInt other)
    {
        // An empty rectangle is skipped, since otherwise its corner would stretch the result.
        if (IsEmpty)
            return other;
        if (other.IsEmpty)
            return this;
        int xMin = Math.Min(X, other.X);
        int yMin = Math.Min(Y, other.Y);
        return new RectInt(xMin, yMin, Math.Max(XMax, other.XMax) - xMin, Math.Max(YMax, other.YMax) - yMin);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}x{3})", X, Y, Width, Height);
}
