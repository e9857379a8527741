using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Draws the world renderers one camera sees, culled, sorted and batched by the camera's <see cref="WorldView"/>.</summary>
internal static class WorldRenderPass
{
    private static ConditionalWeakTable<Camera, WorldView> s_Views = new();

    public static void Draw(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection) =>
        ViewOf(camera).Draw(camera, device, viewProjection);

    /// <summary>The renderers the camera sees, in drawing order.</summary>
    internal static IReadOnlyList<Renderer> Sorted(Camera camera)
    {
        var view = ViewOf(camera);
        view.Prepare(camera, camera.ViewProjectionMatrix);
        return view.Sorted.ToArray();
    }

    internal static WorldView ViewOf(Camera camera) => s_Views.GetValue(camera, _ => new WorldView());

    internal static void Reset() => s_Views = new ConditionalWeakTable<Camera, WorldView>();
}
