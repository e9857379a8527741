using System.Numerics;

namespace Engine;

/// <summary>A flat collider in its object's local x/y plane: a ray hits it where it crosses that plane inside the shape, from either side.</summary>
public abstract class Collider2D : Collider
{
    /// <summary>Whether a point of the local x/y plane lies inside the shape.</summary>
    protected abstract bool ContainsLocal(Vector2 point);

    public sealed override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!ToLocal(ray, out var origin, out var direction) || MathF.Abs(direction.Z) < 1e-12f)
            return false;
        float t = -origin.Z / direction.Z;
        if (t < 0f)
            return false;
        var local = origin + direction * t;
        if (!ContainsLocal(new Vector2(local.X, local.Y)))
            return false;
        hit = Hit(ray, local, new Vector3(0, 0, origin.Z <= 0 ? -1 : 1));
        return hit.Distance <= maxDistance;
    }
}
