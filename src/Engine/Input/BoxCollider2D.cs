/*
 * Casts rays against a flat rectangle by moving the ray into local space, finding where it crosses
 * the plane z = 0 and comparing that point with the half sizes around the offset.
 */
using System.Numerics;

namespace Engine;

/// <summary>A rectangle in its object's local x/y plane (offset and size); rays hit it from either side.</summary>
public sealed class BoxCollider2D : Collider
{
    [SerializeField] private Vector2 m_Offset;
    [SerializeField] private Vector2 m_Size = Vector2.One;

    public Vector2 Offset
    {
        get => m_Offset;
        set => m_Offset = value;
    }

    public Vector2 Size
    {
        get => m_Size;
        set => m_Size = Vector2.Abs(value);
    }

    public override Bounds Bounds => new Bounds(new Vector3(m_Offset, 0), new Vector3(m_Size, 0)).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var origin, out var direction) || MathF.Abs(direction.Z) < 1e-12f)
            return false;
        // Solves origin.Z + t * direction.Z = 0; a negative t puts the plane behind the ray.
        float t = -origin.Z / direction.Z;
        if (t < 0f)
            return false;
        var local = origin + direction * t;
        if (MathF.Abs(local.X - m_Offset.X) > m_Size.X / 2 || MathF.Abs(local.Y - m_Offset.Y) > m_Size.Y / 2)
            return false;
        // The normal faces the side the ray started on: z = -5 gives -1.
        hit = Hit(ray, local, new Vector3(0, 0, origin.Z <= 0 ? -1 : 1));
        return hit.Distance <= maxDistance;
    }
}
