using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Draws the city's route net while the design scene runs (as debug lines, in development builds): a cyan line
/// between every two distinct positions of its children that are no farther apart than <see cref="mDis"/>,
/// the diagonal of a unit cell.
/// </summary>
public sealed class CityRouteEditor : KelvoBehaviour
{
    public float mDis = 1.4142135f;

    /// <summary>The segments between the children's positions (distinct in x and y), each pair once.</summary>
    public List<(Vector3 From, Vector3 To)> CollectLines()
    {
        var points = new List<Vector3>();
        foreach (var child in Transform.Children)
        {
            var p = child.Position;
            if (!points.Any(q => q.X == p.X && q.Y == p.Y))
                points.Add(p);
        }
        var lines = new List<(Vector3, Vector3)>();
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
            {
                if (Vector2.Distance(new Vector2(points[i].X, points[i].Y), new Vector2(points[j].X, points[j].Y)) <= mDis)
                    lines.Add((points[i], points[j]));
            }
        }
        return lines;
    }

    protected override void LateUpdate()
    {
        foreach (var (from, to) in CollectLines())
            KDebug.DrawLine(from, to, Color.Cyan, 0f, false);
    }
}
