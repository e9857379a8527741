using System.Numerics;

namespace Engine;

/// <summary>A shape that rays can hit; ray casts find the enabled colliders on active objects.</summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> s_Enabled = new();

    internal static IReadOnlyList<Collider> AllEnabled => s_Enabled;

    /// <summary>The box around the collider in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Where a ray (world space) first meets the collider within a distance; false when it misses.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected override void OnEnable()
    {
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
    }

    protected override void OnDisable() => s_Enabled.Remove(this);

    internal static void ResetRegistry() => s_Enabled.Clear();

    /// <summary>A ray in this collider's local space, with the factor that turns local distances back into world ones.</summary>
    protected bool ToLocal(Ray ray, out Vector3 origin, out Vector3 direction)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        origin = Vector3.Transform(ray.Origin, toLocal);
        direction = Vector3.TransformNormal(ray.Direction, toLocal);
        return direction.LengthSquared() > 1e-20f && float.IsFinite(origin.X) && float.IsFinite(direction.X);
    }

    protected RaycastHit Hit(Ray ray, Vector3 localPoint, Vector3 localNormal)
    {
        var point = Transform.TransformPoint(localPoint);
        var normal = Mathf.SafeNormalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocalMatrix)));
        return new RaycastHit(point, normal, Vector3.Distance(ray.Origin, point), this);
    }
}
