using System.Numerics;
using Engine;
using Kelvo.UI;

namespace Kelvo.Map;

/// <summary>
/// Independent coloured segments as a user-interface graphic: points taken in pairs, each pair a thick
/// segment whose colour blends from its first point's colour to its second's.
/// </summary>
public class DrawPoints : KMaskableGraphic
{
    private float thickness;
    private readonly List<int> triangles = new();
    private readonly List<Vector2> m_vert = new();
    private readonly List<Color32> m_colors = new();

    public int VertexCount => m_vert.Count;

    /// <summary>
    /// The segments (x0, y0, x1, y1), (x2, y2, x3, y3), … with one colour r, g, b, a per point. An odd last value
    /// or an unpaired last point is ignored, and a point without a colour is white (both logged).
    /// </summary>
    public void Init(float[]? points, float[]? colors, float thickness)
    {
        points ??= Array.Empty<float>();
        colors ??= Array.Empty<float>();
        this.thickness = (Canvas?.ScaleFactor ?? 1f) * thickness;
        int pointCount = points.Length / 2;
        if (points.Length % 2 != 0 || pointCount % 2 != 0)
            KDebug.LogError($"DrawPoints.Init: {points.Length} values do not make whole pairs of points; the rest is ignored.");
        if (colors.Length < pointCount * 4)
            KDebug.LogWarning($"DrawPoints.Init: {colors.Length} colour values for {pointCount} points; points without a colour are white.");
        m_vert.Clear();
        m_colors.Clear();
        triangles.Clear();
        for (int p = 0; p + 1 < pointCount; p += 2)
            AddSegment(Point(points, p), Point(points, p + 1), PointColor(colors, p), PointColor(colors, p + 1));
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (triangles.Count == 0)
            return;
        for (int i = 0; i < m_vert.Count; i++)
            vh.AddVert(new Vector3(m_vert[i], 0f), m_colors[i], Vector2.Zero);
        for (int i = 0; i + 2 < triangles.Count; i += 3)
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    private void AddSegment(Vector2 start, Vector2 end, Color32 startColor, Color32 endColor)
    {
        if (!CornerQuad.TryBuild(start, end, thickness, out var quad))
            return;
        int k = m_vert.Count;
        m_vert.AddRange(new[] { quad.StartLeft, quad.StartRight, quad.EndRight, quad.EndLeft });
        m_colors.AddRange(new[] { startColor, startColor, endColor, endColor });
        triangles.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
    }

    private static Vector2 Point(float[] points, int index) => new(points[index * 2], points[index * 2 + 1]);

    private static Color32 PointColor(float[] colors, int index) =>
        index * 4 + 3 < colors.Length
            ? Color32.FromColor(new Color(colors[index * 4], colors[index * 4 + 1], colors[index * 4 + 2], colors[index * 4 + 3]))
            : Color32.White;
}
