/*
 * Casts rays against a box by moving the ray into local space, where the box is axis-aligned, and
 * clipping it against three pairs of faces. Raycast narrows the span from near to far that lies
 * between the faces tested so far, and misses once that span is empty. The base class turns the
 * local hit back into world space.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box in its object's local space (centre and size), turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private Vector3 m_Size = Vector3.One;

    public Vector3 Center
    {
        get => m_Center;
        set => m_Center = value;
    }

    public Vector3 Size
    {
        get => m_Size;
        set => m_Size = Vector3.Abs(value);
    }

    public override Bounds Bounds => new Bounds(m_Center, m_Size).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var origin, out var direction))
            return false;
        var box = new Bounds(m_Center, m_Size);
        var min = box.Min;
        var max = box.Max;
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        int nearAxis = 0;
        float nearSign = -1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Get(origin, axis), d = Get(direction, axis), lo = Get(min, axis), hi = Get(max, axis);
            // A ray parallel to these faces can only hit if it starts between them, and dividing
            // by d would be meaningless.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            // Faces at -1 and 1 with o = -3 and d = 1 give 2 and 4; a negative d swaps which face
            // comes first.
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float enter = MathF.Min(t1, t2);
            if (enter > near)
            {
                near = enter;
                nearAxis = axis;
                nearSign = d > 0 ? -1f : 1f;
            }
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far || far < 0f)
                return false;
        }
        // A negative near means the ray starts inside the box, so the hit is at its origin.
        float t = near >= 0f ? near : 0f;
        var local = origin + direction * t;
        var normal = nearAxis switch { 0 => new Vector3(nearSign, 0, 0), 1 => new Vector3(0, nearSign, 0), _ => new Vector3(0, 0, nearSign) };
        hit = Hit(ray, local, normal);
        return hit.Distance <= maxDistance;
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
