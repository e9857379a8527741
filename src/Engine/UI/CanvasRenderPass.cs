/*
 * Keeps one CanvasBatch per sorting root in a static dictionary and replays its batches to the
 * graphics device. DrawOverlay and DrawForCamera both ask SortedRoots for the canvases to draw,
 * then hand each to Draw, which refreshes the batch list through BatchFor and issues a device call
 * per batch and material pass. A camera argument of null stands for the overlay case all the way
 * down. Prune and Reset dispose the batch lists, since each owns a Geometry.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws canvases: each sorting root's cached batch list, ordered by sorting layer, then sorting
/// order, then the order the canvases were enabled in. Overlay canvases go to the screen after every
/// camera; camera canvases with their camera; world-space canvases with every camera that sees their
/// layer. Clipped batches get a scissor around the clip rectangle and the shader's soft clip.
/// </summary>
internal static class CanvasRenderPass
{
    private static readonly Dictionary<Canvas, CanvasBatch> s_Batches = new();
    /// <summary>
    /// One list refilled by SortedRoots on each call, so a result holds only until the next call;
    /// nothing inside a draw loop may call SortedRoots again.
    /// </summary>
    private static readonly List<Canvas> s_Roots = new();
    private static readonly List<Canvas> s_Gone = new();

    /// <summary>The batch list of a sorting root, built or refreshed as needed.</summary>
    public static CanvasBatch BatchFor(Canvas canvas)
    {
        if (!s_Batches.TryGetValue(canvas, out var batch))
            s_Batches[canvas] = batch = new CanvasBatch(canvas);
        // Runs on each request, but rebuilds only when version counters moved, so a world-space
        // canvas seen by two cameras normally reuses its list for the second.
        batch.Update();
        return batch;
    }

    public static void DrawOverlay(IGraphicsDevice device)
    {
        var projection = DrawSettings.PixelProjection(Screen.Width, Screen.Height);
        bool cleared = false;
        foreach (var canvas in SortedRoots(null))
        {
            // The stencil is cleared once, before the first overlay canvas, and not at all when
            // there is none.
            if (!cleared)
            {
                device.Clear(ClearMask.Stencil, Color.Clear);
                cleared = true;
            }
            Draw(canvas, device, projection, null, new RectInt(0, 0, Screen.Width, Screen.Height));
        }
    }

    public static void DrawForCamera(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        var viewport = RectInt.Covering(camera.PixelRect);
        foreach (var canvas in SortedRoots(camera))
            Draw(canvas, device, viewProjection, camera, viewport);
    }

    /// <summary>Drops the lists of canvases that are gone.</summary>
    public static void Prune()
    {
        // Disabled canvases are dropped too and get a new list if drawn again. Keys are gathered
        // first so that removal starts after the enumeration ends.
        foreach (var canvas in s_Batches.Keys)
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled)
                s_Gone.Add(canvas);
        }
        foreach (var canvas in s_Gone)
        {
            s_Batches[canvas].Dispose();
            s_Batches.Remove(canvas);
        }
        s_Gone.Clear();
    }

    public static void Reset()
    {
        foreach (var batch in s_Batches.Values)
            batch.Dispose();
        s_Batches.Clear();
        s_Roots.Clear();
    }

    private static void Draw(Canvas canvas, IGraphicsDevice device, Matrix4x4 projection, Camera? camera, RectInt viewport)
    {
        var batch = BatchFor(canvas);
        if (batch.Batches.Count == 0)
            return;
        var root = Clipping.RootCanvasTransform(canvas.Transform) ?? canvas.Transform;
        var rootToWorld = root.LocalToWorldMatrix;
        // Batch vertices are in root-canvas space, so the row-vector product takes them to world
        // space first and then through the projection.
        var matrix = rootToWorld * projection;
        var geometry = batch.Geometry;
        var batches = batch.Batches;
        for (int n = 0; n < batches.Count; n++)
        {
            var b = batches[n];
            var settings = new DrawSettings(b.Material, matrix, b.Texture);
            if (b.Clip)
            {
                settings.UseClipRect = true;
                // Packed as minimum x, minimum y, maximum x, maximum y, still in root-canvas
                // space; only the scissor is converted to the screen.
                settings.ClipRect = new Vector4(b.ClipRect.XMin, b.ClipRect.YMin, b.ClipRect.XMax, b.ClipRect.YMax);
                settings.ClipSoftness = b.Softness;
                settings.Scissor = Scissor(b.ClipRect, rootToWorld, camera, viewport);
            }
            // A batch finishes all its passes before the next begins, which keeps overlapping
            // batches in list order.
            for (int pass = 0; pass < b.Material.PassCount; pass++)
            {
                settings.Pass = pass;
                device.Draw(geometry, b.VertexStart, b.VertexCount, b.IndexStart, b.IndexCount, settings);
            }
        }
    }

    /// <summary>The screen box around a clip rectangle given in root-canvas space.</summary>
    internal static RectInt Scissor(Rect clip, Matrix4x4 rootToWorld, Camera? camera, RectInt viewport)
    {
        // All four corners are projected because a rotated canvas can put any of them at an
        // extreme: a square of side 100 turned 45 degrees needs a box about 141 wide.
        Span<Vector3> corners = stackalloc Vector3[4]
        {
            new(clip.XMin, clip.YMin, 0), new(clip.XMin, clip.YMax, 0), new(clip.XMax, clip.YMax, 0), new(clip.XMax, clip.YMin, 0),
        };
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var world = Vector3.Transform(corner, rootToWorld);
            var screen = RectTransformUtility.WorldToScreenPoint(camera, world);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        return RectInt.Covering(Rect.MinMax(min.X, min.Y, max.X, max.Y)).Intersect(viewport);
    }

    /// <summary>
    /// A camera canvas whose camera is missing, destroyed or disabled falls back to overlay
    /// drawing.
    /// </summary>
    private static bool IsOverlay(Canvas root) =>
        root.RenderMode == RenderMode.ScreenSpaceOverlay ||
        (root.RenderMode == RenderMode.ScreenSpaceCamera && !(root.WorldCamera is { IsDestroyed: false } camera && camera.IsActiveAndEnabled));

    private static bool SeenBy(Canvas root, Camera camera) => root.RenderMode switch
    {
        RenderMode.ScreenSpaceCamera => ReferenceEquals(root.WorldCamera, camera),
        RenderMode.WorldSpace => LayerMask.Contains(camera.CullingMask, root.SceneObject.Layer),
        _ => false,
    };

    /// <summary>The sorting roots drawn with <paramref name="camera"/>, or the overlay ones for none.</summary>
    private static List<Canvas> SortedRoots(Camera? camera)
    {
        s_Roots.Clear();
        var canvases = Canvas.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // The root canvas decides where a nested sorting root is drawn, while its own layer
            // and order decide when.
            if (!canvas.IsDestroyed && canvas.IsActiveAndEnabled && canvas.IsSortingRoot
                && (camera == null ? IsOverlay(canvas.RootCanvas) : SeenBy(canvas.RootCanvas, camera)))
                s_Roots.Add(canvas);
        }
        s_Roots.Sort(CompareSorting);
        return s_Roots;
    }

    private static int CompareSorting(Canvas a, Canvas b)
    {
        int c = SortingLayer.GetLayerValueFromName(a.SortingLayerName).CompareTo(SortingLayer.GetLayerValueFromName(b.SortingLayerName));
        if (c != 0)
            return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        // List.Sort is not stable, so enable order must settle ties.
        return c != 0 ? c : a.EnableOrder.CompareTo(b.EnableOrder);
    }
}
