namespace Engine;

/// <summary>Ray casts against the enabled colliders, filtered by the layers of their objects.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest hit within a distance on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        foreach (var candidate in Hits(ray, maxDistance, layerMask))
        {
            if (!found || candidate.Distance < hit.Distance)
                hit = candidate;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit within a distance on the given layers, nearest first (ties keep the colliders' enable order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Hits(ray, maxDistance, layerMask).OrderBy(h => h.Distance).ToArray();

    private static IEnumerable<RaycastHit> Hits(Ray ray, float maxDistance, int layerMask)
    {
        foreach (var collider in Collider.AllEnabled.ToArray())
        {
            if (collider.IsDestroyed || !LayerMask.Contains(layerMask, collider.SceneObject.Layer))
                continue;
            if (collider.Raycast(ray, maxDistance, out var hit))
                yield return hit;
        }
    }
}
