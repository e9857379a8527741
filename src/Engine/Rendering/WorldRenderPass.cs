/*
 * Collects the enabled renderers whose layer is in the camera's culling mask, sorts them and sends
 * each one's geometry to the device once per material pass. Draw and Sorted both fill the one
 * static list through CollectVisible and empty it when done, so neither may run inside the other
 * or on two threads at once. Visibility here means layer only: a renderer behind the camera is
 * still submitted.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws the world renderers one camera sees, in their sorted order.</summary>
internal static class WorldRenderPass
{
    private readonly record struct Item(Renderer Renderer, bool Opaque, int Layer, int Order, float Distance, int EnableOrder);

    private static readonly List<Item> s_Items = new();

    public static void Draw(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        CollectVisible(camera);
        foreach (var item in s_Items)
        {
            var renderer = item.Renderer;
            if (!renderer.TryGetGeometry(out var vertices, out var indices, out var texture))
                continue;
            var material = renderer.DrawMaterial;
            // The matrices apply left to right, object to world first and then the camera's; a
            // renderer that gives no texture uses the material's.
            var settings = new DrawSettings(material, renderer.Transform.LocalToWorldMatrix * viewProjection, texture ?? material.MainTexture);
            for (int pass = 0; pass < material.PassCount; pass++)
            {
                settings.Pass = pass;
                device.Draw(vertices, indices, settings);
            }
        }
        s_Items.Clear();
    }

    /// <summary>The renderers the camera sees, sorted: opaque before transparent, then layer, order, distance, enable order.</summary>
    internal static IReadOnlyList<Renderer> Sorted(Camera camera)
    {
        CollectVisible(camera);
        var result = s_Items.Select(i => i.Renderer).ToArray();
        s_Items.Clear();
        return result;
    }

    private static void CollectVisible(Camera camera)
    {
        s_Items.Clear();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        foreach (var renderer in Renderer.AllEnabled)
        {
            if (renderer.IsDestroyed || !LayerMask.Contains(camera.CullingMask, renderer.SceneObject.Layer))
                continue;
            bool opaque = renderer.DrawMaterial.RenderQueue < 2500;
            // Depth along the view direction, not straight-line distance: with the eye at the
            // origin looking along +z, a renderer at (3, 0, 4) gets 4, not 5.
            float distance = Vector3.Dot(renderer.Transform.Position - eye, forward);
            s_Items.Add(new Item(renderer, opaque, SortingLayer.GetLayerValueFromID(renderer.SortingLayerID), renderer.SortingOrder, distance, renderer.EnableOrder));
        }
        s_Items.Sort(Compare);
    }

    private static int Compare(Item a, Item b)
    {
        if (a.Opaque != b.Opaque)
            return a.Opaque ? -1 : 1;
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
            return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0)
            return c;
        // Opaque front to back, transparent back to front.
        c = a.Opaque ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
        // List.Sort is not stable, so items that tie need the enable order to keep the same
        // sequence from frame to frame.
        return c != 0 ? c : a.EnableOrder.CompareTo(b.EnableOrder);
    }
}
