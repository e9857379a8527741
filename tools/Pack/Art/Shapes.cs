using System.Numerics;

namespace Pack;

/// <summary>Signed distance functions (negative inside) for the shapes generated art is made of.</summary>
public static class Shapes
{
    public static float RoundRect(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        radius = Math.Min(radius, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>An ellipse; the distance is scaled from the unit circle, exact enough for a one-pixel edge.</summary>
    public static float Ellipse(Vector2 p, Vector2 center, Vector2 half)
    {
        var d = (p - center) / Vector2.Max(half, new Vector2(1e-3f));
        return (d.Length() - 1f) * Math.Min(half.X, half.Y);
    }

    /// <summary>A closed polygon (any winding).</summary>
    public static float Polygon(Vector2 p, IReadOnlyList<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Math.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = Math.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>The corners of a star with <paramref name="points"/> tips, or of a regular polygon when <paramref name="inner"/> is 1.</summary>
    public static Vector2[] StarPoints(Vector2 center, Vector2 half, int points, float inner, float rotationDegrees)
    {
        int corners = inner >= 1f ? points : points * 2;
        var result = new Vector2[corners];
        float start = (rotationDegrees - 90f) * MathF.PI / 180f;
        for (int i = 0; i < corners; i++)
        {
            float angle = start + i * MathF.Tau / corners;
            float r = inner >= 1f || i % 2 == 0 ? 1f : inner;
            result[i] = center + new Vector2(MathF.Cos(angle) * half.X, MathF.Sin(angle) * half.Y) * r;
        }
        return result;
    }

    /// <summary>
    /// A stroke along part of an ellipse with round ends; angles in degrees, 0 pointing right and
    /// increasing clockwise on screen (a smile runs from 20 to 160).
    /// </summary>
    public static float Arc(Vector2 p, Vector2 center, Vector2 half, float fromDegrees, float toDegrees, float thickness)
    {
        var local = (p - center) / Vector2.Max(half, new Vector2(1e-3f));
        float angle = MathF.Atan2(local.Y, local.X) * 180f / MathF.PI;
        if (angle < fromDegrees)
            angle += 360f;
        if (angle >= fromDegrees && angle <= toDegrees)
            return Math.Abs(Ellipse(p, center, half)) - thickness / 2f;
        return Math.Min(Vector2.Distance(p, PointAt(center, half, fromDegrees)), Vector2.Distance(p, PointAt(center, half, toDegrees))) - thickness / 2f;
    }

    private static Vector2 PointAt(Vector2 center, Vector2 half, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return center + new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y);
    }
}
