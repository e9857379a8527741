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
        var colliders = Collider.AllEnabled;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (TryHit(colliders[i], ray, maxDistance, layerMask, out var candidate) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit within a distance on the given layers, nearest first (ties keep the colliders' enable order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(ray, hits, maxDistance, layerMask);
        return hits.ToArray();
    }

    /// <summary>
    /// Every hit within a distance on the given layers into <paramref name="results"/> (emptied first), nearest first,
    /// ties in the colliders' enable order; nothing is allocated once the list has room, so a caster can run every frame.
    /// </summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        var colliders = Collider.AllEnabled;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!TryHit(colliders[i], ray, maxDistance, layerMask, out var hit))
                continue;
            int at = results.Count;
            while (at > 0 && results[at - 1].Distance > hit.Distance)
                at--;
            results.Insert(at, hit);
        }
    }

    private static bool TryHit(Collider collider, Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return !collider.IsDestroyed && LayerMask.Contains(layerMask, collider.SceneObject.Layer) && collider.Raycast(ray, maxDistance, out hit);
    }
}
