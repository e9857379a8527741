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

    private readonly Plane m_Left, m_Right, m_Bottom, m_Top, m_Near, m_Far;

    public Frustum(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m_Left = new Plane(w + x);
        m_Right = new Plane(w - x);
        m_Bottom = new Plane(w + y);
        m_Top = new Plane(w - y);
        m_Near = new Plane(w + z);
        m_Far = new Plane(w - z);
    }

    /// <summary>Where the box lies: wholly outside one plane, wholly inside all, or across.</summary>
    public Side Classify(in Bounds box)
    {
        var side = Side.Inside;
        if (!m_Left.Check(box, ref side) || !m_Right.Check(box, ref side) || !m_Bottom.Check(box, ref side)
            || !m_Top.Check(box, ref side) || !m_Near.Check(box, ref side) || !m_Far.Check(box, ref side))
            return Side.Outside;
        return side;
    }

    private readonly struct Plane
    {
        private readonly Vector3 m_Normal;
        private readonly Vector3 m_AbsNormal;
        private readonly float m_Offset;

        public Plane(Vector4 plane)
        {
            m_Normal = new Vector3(plane.X, plane.Y, plane.Z);
            m_AbsNormal = Vector3.Abs(m_Normal);
            m_Offset = plane.W;
        }

        /// <summary>False when the box is wholly on the outer side; marks it crossing when it reaches over.</summary>
        public bool Check(in Bounds box, ref Side side)
        {
            float centre = Vector3.Dot(m_Normal, box.Center) + m_Offset;
            float reach = Vector3.Dot(m_AbsNormal, box.Extents);
            if (centre + reach < 0f)
                return false;
            if (centre - reach < 0f)
                side = Side.Crossing;
            return true;
        }
    }
}
