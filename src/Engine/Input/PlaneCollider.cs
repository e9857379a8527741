using System.Numerics;

namespace Engine;

/// <summary>The object's local x/z plane (normal along local +y), unbounded or limited to a size around its origin; hit from either side.</summary>
public sealed class PlaneCollider : Collider
{
    [SerializeField] private Vector2 m_Size;

    /// <summary>Extent along local x and z; zero on an axis means unbounded.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set => m_Size = Vector2.Abs(value);
    }

    public override Bounds Bounds
    {
        get
        {
            float x = m_Size.X > 0 ? m_Size.X : 1e6f;
            float z = m_Size.Y > 0 ? m_Size.Y : 1e6f;
            return new Bounds(Vector3.Zero, new Vector3(x, 0, z)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var origin, out var direction) || MathF.Abs(direction.Y) < 1e-12f)
            return false;
        float t = -origin.Y / direction.Y;
        if (t < 0f)
            return false;
        var local = origin + direction * t;
        if ((m_Size.X > 0 && MathF.Abs(local.X) > m_Size.X / 2) || (m_Size.Y > 0 && MathF.Abs(local.Z) > m_Size.Y / 2))
            return false;
        hit = Hit(ray, local, new Vector3(0, origin.Y >= 0 ? 1 : -1, 0));
        return hit.Distance <= maxDistance;
    }
}
