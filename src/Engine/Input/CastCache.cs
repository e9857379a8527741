using System.Numerics;

namespace Engine;

/// <summary>
/// The hits one ray caster gave a pointer at a position, with what the scene was then (its versions and the
/// caster's camera), so that a pointer that has not moved over a scene that has not changed for this caster is
/// answered without a new cast. A caster whose hits follow only rectangle transforms is not cast again when
/// other things move (walking figures of a map do not make the interface cast again).
/// </summary>
internal sealed class CastCache
{
    private readonly List<RaycastResult> m_Hits = new();
    private Key? m_Key;

    /// <summary>What a caster's hits depend on, or none for a caster whose hits are not known to follow the scene's versions.</summary>
    public static Key? KeyOf(BaseRaycaster caster, PointerEventData data)
    {
        if (!caster.HitsFollowSceneVersions)
            return null;
        int placement = caster.HitsFollowRectTransforms ? Transform.RectWorldVersion : Transform.WorldVersion;
        var camera = caster.EventCamera;
        return new Key(data.PointerId, data.Position, placement, Transform.HierarchyVersion, CanvasRenderer.Version, GraphicRegistry.Version,
            Camera.Version, Screen.Width, Screen.Height, camera is { IsDestroyed: false } ? camera.Transform.LocalToWorldMatrix : Matrix4x4.Identity);
    }

    /// <summary>Adds the remembered hits to <paramref name="results"/> when they were cast under the same key.</summary>
    public bool TryAdd(in Key key, List<RaycastResult> results)
    {
        if (m_Key != key)
            return false;
        int start = results.Count;
        foreach (var hit in m_Hits)
        {
            var moved = hit;
            moved.Index += start;
            results.Add(moved);
        }
        return true;
    }

    /// <summary>Remembers the hits a cast added to <paramref name="results"/> from <paramref name="start"/> on.</summary>
    public void Remember(in Key key, List<RaycastResult> results, int start)
    {
        m_Hits.Clear();
        for (int i = start; i < results.Count; i++)
        {
            var hit = results[i];
            hit.Index -= start;
            m_Hits.Add(hit);
        }
        m_Key = key;
    }

    public void Forget() => m_Key = null;

    public readonly record struct Key(int PointerId, Vector2 Position, int Placement, int Hierarchy, int Drawn, int Registered, int Cameras, int Width, int Height, Matrix4x4 Camera);
}
