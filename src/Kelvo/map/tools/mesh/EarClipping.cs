using System.Numerics;

namespace Kelvo.Map;

/// <summary>
/// Triangulates a simple polygon by clipping ears: a convex corner with no other corner inside its triangle
/// is cut off until three corners remain. Corners on a straight line (or repeated) are dropped without a
/// triangle. A path that is degenerate or crosses itself may run out of ears: the clipping then stops,
/// with a warning, and gives the triangles found so far, so it always ends.
/// </summary>
public static class EarClipping
{
    private const float COLLINEAR = 1e-9f;

    /// <summary>Triangle indices into <paramref name="points"/>, counter-clockwise in the x/y plane.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        var triangles = new List<int>();
        if (points.Count < 3)
        {
            KDebug.LogWarning($"EarClipping: a path of {points.Count} points has no area; nothing is filled.");
            return Array.Empty<int>();
        }
        var corners = Enumerable.Range(0, points.Count).ToList();
        if (SignedArea(points) < 0f)
            corners.Reverse();
        int expected = points.Count - 2;
        int index = 0;
        int sinceClip = 0;
        while (corners.Count >= 3 && sinceClip <= corners.Count)
        {
            int m = corners.Count;
            int i = index % m;
            int a = corners[(i + m - 1) % m], b = corners[i], c = corners[(i + 1) % m];
            float cross = Cross(points[b] - points[a], points[c] - points[b]);
            if (MathF.Abs(cross) <= COLLINEAR)
            {
                corners.RemoveAt(i);
                expected--;
                sinceClip = 0;
            }
            else if (cross > 0f && !AnyInside(points, corners, a, b, c))
            {
                triangles.AddRange(new[] { a, b, c });
                corners.RemoveAt(i);
                sinceClip = 0;
            }
            else
            {
                index = i + 1;
                sinceClip++;
            }
        }
        if (triangles.Count == 0 || triangles.Count / 3 < expected)
            KDebug.LogWarning($"EarClipping: the path of {points.Count} points is degenerate or crosses itself; {triangles.Count / 3} of {expected} triangles are filled.");
        return triangles.ToArray();
    }

    /// <summary>Twice the polygon's signed area: positive when its points run counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        float area = 0f;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            area += Cross(points[j], points[i]);
        return area;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool AnyInside(IReadOnlyList<Vector2> points, List<int> corners, int a, int b, int c)
    {
        foreach (int p in corners)
        {
            if (p == a || p == b || p == c)
                continue;
            if (points[p] == points[a] || points[p] == points[b] || points[p] == points[c])
                continue;
            if (InTriangle(points[p], points[a], points[b], points[c]))
                return true;
        }
        return false;
    }

    /// <summary>Inside or on the edge of the counter-clockwise triangle.</summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
