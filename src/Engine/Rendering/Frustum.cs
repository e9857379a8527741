using System.Numerics;

namespace Engine;

/// <summary>
/// The six planes of a view's clip volume, taken from its world-to-clip matrix (row vectors, GL depth), and
/// where a box lies against them. The test is conservative: a box near an edge may count as crossing it.
/// </summary>
internal readonly struct Frustum
{
    public enum Side
    {
        Outside,
        Crossing,
        Inside,
    }

    private readonly Vector4[] m_Planes;

    public Frustum(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m_Planes = new[] { w + x, w - x, w + y, w - y, w + z, w - z };
    }

    /// <summary>Where the box lies: wholly outside one plane, wholly inside all, or across.</summary>
    public Side Classify(in Bounds box)
    {
        var side = Side.Inside;
        foreach (var plane in m_Planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            float centre = Vector3.Dot(normal, box.Center) + plane.W;
            float reach = Vector3.Dot(Vector3.Abs(normal), box.Extents);
            if (centre + reach < 0f)
                return Side.Outside;
            if (centre - reach < 0f)
                side = Side.Crossing;
        }
        return side;
    }
}
