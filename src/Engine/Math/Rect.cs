/*
 * Describes a rectangle by one corner and a size that may be negative. XMin, YMin, XMax and YMax
 * put the edges in order, and Contains, Overlaps and Intersect work from those, so the sign of the
 * size does not affect them. Position, Size and equality read the raw fields instead.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    /// <summary>
    /// Does not sort its arguments: xMin 10 and xMax 4 give a width of -6, though XMin then reads
    /// 4.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => MathF.Min(X, X + Width);
    public readonly float YMin => MathF.Min(Y, Y + Height);
    public readonly float XMax => MathF.Max(X, X + Width);
    public readonly float YMax => MathF.Max(Y, Y + Height);
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// The lower edges are inside and the upper ones outside, so a point at x = 10 between
    /// neighbours 0..10 and 10..20 belongs to the second alone. A rectangle of zero width or height
    /// contains no point.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// Strict comparisons mean that rectangles which merely share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The overlap of two rectangles; a rectangle of zero size when they do not meet.</summary>
    public readonly Rect Intersect(Rect other)
    {
        float xMin = MathF.Max(XMin, other.XMin);
        float yMin = MathF.Max(YMin, other.YMin);
        float xMax = MathF.Min(XMax, other.XMax);
        float yMax = MathF.Min(YMax, other.YMax);
        // Without this test, separate rectangles would give a negative size that the sorted edges
        // would read as a real area: 0..10 and 15..20 would yield 15 with width -5.
        if (xMax <= xMin || yMax <= yMin)
            return new Rect(xMin, yMin, 0, 0);
        return MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Compares the stored form, not the area covered: (10, 0, -10, 5) and (0, 0, 10, 5) cover the
    /// same ground but are unequal.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", X, Y, Width, Height);
}
