using System.Numerics;

namespace Engine;

/// <summary>Draws the world renderers one camera sees, culled, sorted and batched by the camera's <see cref="WorldView"/>.</summary>
internal static class WorldRenderPass
{
    private static readonly Dictionary<Camera, WorldView> s_Views = new();
    private static readonly List<Camera> s_Gone = new();

    public static void Draw(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection) =>
        ViewOf(camera).Draw(camera, device, viewProjection);

    /// <summary>The renderers the camera sees, in drawing order.</summary>
    internal static IReadOnlyList<Renderer> Sorted(Camera camera)
    {
        var view = ViewOf(camera);
        view.Prepare(camera, camera.ViewProjectionMatrix);
        return view.Sorted.ToArray();
    }

    internal static WorldView ViewOf(Camera camera)
    {
        if (!s_Views.TryGetValue(camera, out var view))
            s_Views[camera] = view = new WorldView();
        return view;
    }

    /// <summary>Drops the views of destroyed cameras (run at the end of each frame).</summary>
    public static void Prune()
    {
        foreach (var camera in s_Views.Keys)
        {
            if (camera.IsDestroyed)
                s_Gone.Add(camera);
        }
        foreach (var camera in s_Gone)
        {
            s_Views[camera].Dispose();
            s_Views.Remove(camera);
        }
        s_Gone.Clear();
    }

    internal static void Reset()
    {
        foreach (var view in s_Views.Values)
            view.Dispose();
        s_Views.Clear();
    }
}
