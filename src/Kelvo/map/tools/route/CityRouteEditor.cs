using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Draws the city's route net while the design scene runs: a cyan line between every two distinct positions
/// of its children that are no farther apart than <see cref="mDis"/>, the diagonal of a unit cell.
/// </summary>
public sealed class CityRouteEditor : KelvoBehaviour
{
    public float mDis = 1.4142135f;

    private readonly RouteNetMesh m_Lines = new();

    public int LineCount => m_Lines.SegmentCount;

    /// <summary>The segments between the children's 2D positions, each pair once.</summary>
    public List<(Vector2 From, Vector2 To)> CollectLines()
    {
        var points = new List<Vector2>();
        foreach (var child in Transform.Children)
        {
            var p = child.Position;
            var point = new Vector2(p.X, p.Y);
            if (!points.Contains(point))
                points.Add(point);
        }
        var lines = new List<(Vector2, Vector2)>();
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
            {
                if (Vector2.Distance(points[i], points[j]) <= mDis)
                    lines.Add((Local(points[i]), Local(points[j])));
            }
        }
        return lines;
    }

    protected override void LateUpdate() => m_Lines.Draw(this, CollectLines());

    private Vector2 Local(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(local.X, local.Y);
    }
}
