namespace Engine;

/// <summary>Ray casts against the enabled colliders, filtered by the layers of their objects.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static readonly List<Collider> s_Colliders = new();
    private static readonly List<RaycastHit> s_Hits = new();

    /// <summary>The nearest hit within a distance on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(ray, maxDistance, layerMask, s_Hits);
        hit = s_Hits.Count > 0 ? s_Hits[0] : default;
        bool found = s_Hits.Count > 0;
        s_Hits.Clear();
        return found;
    }

    /// <summary>Every hit within a distance on the given layers, nearest first (ties keep the colliders' enable order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(ray, maxDistance, layerMask, s_Hits);
        var hits = s_Hits.ToArray();
        s_Hits.Clear();
        return hits;
    }

    /// <summary>Every hit into <paramref name="results"/> (cleared first), nearest first; nothing is allocated once the lists have grown.</summary>
    public static void RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        // A copy: a collider's test may enable or disable colliders.
        s_Colliders.Clear();
        s_Colliders.AddRange(Collider.AllEnabled);
        foreach (var collider in s_Colliders)
        {
            if (collider.IsDestroyed || !LayerMask.Contains(layerMask, collider.SceneObject.Layer))
                continue;
            if (collider.Raycast(ray, maxDistance, out var hit))
                Insert(results, hit);
        }
        s_Colliders.Clear();
    }

    /// <summary>Keeps the hits ordered by distance, a new hit after the ones as near as it.</summary>
    private static void Insert(List<RaycastHit> results, RaycastHit hit)
    {
        int index = results.Count;
        while (index > 0 && results[index - 1].Distance > hit.Distance)
            index--;
        results.Insert(index, hit);
    }
}
