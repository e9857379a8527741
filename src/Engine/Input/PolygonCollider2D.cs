using System.Numerics;

namespace Engine;

/// <summary>
/// Closed outlines (paths) in its object's local x/y plane, moved by an offset; a ray hits the collider where
/// it crosses that plane inside the outlines (even-odd over all paths, so an inner path cuts a hole), from
/// either side.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Offset;
    [SerializeField] private List<Vector2[]> m_Paths = new() { new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) } };

    public Vector2 Offset
    {
        get => m_Offset;
        set => m_Offset = value;
    }

    public int PathCount
    {
        get => m_Paths.Count;
        set
        {
            int count = Math.Max(0, value);
            while (m_Paths.Count > count)
                m_Paths.RemoveAt(m_Paths.Count - 1);
            while (m_Paths.Count < count)
                m_Paths.Add(Array.Empty<Vector2>());
        }
    }

    /// <summary>The points of path 0.</summary>
    public Vector2[] Points
    {
        get => GetPath(0);
        set => SetPath(0, value);
    }

    /// <summary>A copy of a path's points; none for an index without a path.</summary>
    public Vector2[] GetPath(int index) => (uint)index < (uint)m_Paths.Count ? (Vector2[])m_Paths[index].Clone() : Array.Empty<Vector2>();

    /// <summary>Replaces a path (adding paths up to it when needed); points that are not finite are left out.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2>? points)
    {
        if (index < 0)
        {
            Log.Error($"PolygonCollider2D: path index {index} is negative.");
            return;
        }
        if (index >= m_Paths.Count)
            PathCount = index + 1;
        m_Paths[index] = (points ?? Array.Empty<Vector2>()).Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y)).ToArray();
    }

    public override Bounds Bounds
    {
        get
        {
            var all = m_Paths.SelectMany(p => p).ToArray();
            if (all.Length == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            var min = all.Aggregate(Vector2.Min) + m_Offset;
            var max = all.Aggregate(Vector2.Max) + m_Offset;
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected override bool ContainsLocal(Vector2 point) => Contains(point - m_Offset);

    /// <summary>Whether a point of the local plane (without the offset) lies inside the outlines, by the even-odd rule.</summary>
    public bool Contains(Vector2 point)
    {
        bool inside = false;
        foreach (var path in m_Paths)
        {
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                var a = path[i];
                var b = path[j];
                if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
        }
        return inside;
    }
}
