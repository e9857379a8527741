using Engine;

namespace Kelvo.Map;

/// <summary>The mesh renderer and filter a map line draws through, on the "World" sorting layer.</summary>
internal static class WorldLineRenderer
{
    /// <summary>The object's renderer and filter, added when missing, with the renderer on "World" at the given order.</summary>
    public static (MeshRenderer Renderer, MeshFilter Filter) Attach(SceneObject obj, int sortingOrder)
    {
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        var filter = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
        renderer.SortingLayerID = SortingLayerDef.ID_WORLD;
        renderer.SortingOrder = sortingOrder;
        return (renderer, filter);
    }
}
