using System.Numerics;

namespace Engine;

/// <summary>
/// Casts pointers against the graphics of its canvas (and of nested canvases without a ray caster of
/// their own): a graphic is hit when it is a raycast target, enabled on an active object, not culled,
/// already drawn once, contains the point (less its raycast padding), passes the masks and canvas groups
/// above it, and faces the camera. Hits sort topmost (last drawn) first.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : BaseRaycaster
{
    private static readonly List<(Graphic Graphic, int Depth)> s_Hits = new();
    private static readonly List<Canvas> s_Nested = new();
    private Canvas? m_Canvas;

    public bool IgnoreReversedGraphics { get; set; } = true;

    public override bool HitsFollowSceneVersions => true;

    /// <summary>Graphics are placed by rectangle transforms; a canvas under a plain transform that moves has them moved too.</summary>
    public override bool HitsFollowRectTransforms => true;

    /// <summary>
    /// Looked up again once the cached canvas is destroyed; the null-forgiving mark relies on the
    /// required component.
    /// </summary>
    public Canvas Canvas => m_Canvas is { IsDestroyed: false } canvas ? canvas : m_Canvas = GetComponent<Canvas>()!;

    public override Camera? EventCamera
    {
        get
        {
            var root = Canvas.RootCanvas;
            // A screen-space camera must be enabled, or the canvas is treated as an overlay. World
            // space accepts a disabled camera and falls back to the main one only when none is set
            // or it is destroyed.
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceCamera => root.WorldCamera is { IsDestroyed: false } camera && camera.IsActiveAndEnabled ? camera : null,
                RenderMode.WorldSpace => root.WorldCamera is { IsDestroyed: false } world ? world : Camera.Main,
                _ => null,
            };
        }
    }

    public override int SortOrderPriority => EventCamera == null ? SortingCanvas.SortingOrder : base.SortOrderPriority;

    public override int RenderOrderPriority => EventCamera == null ? SortingCanvas.EnableOrder : base.RenderOrderPriority;

    public override BaseRaycaster RootRaycaster
    {
        get
        {
            // The walk does not stop at the first match, so the outermost enabled ray caster wins,
            // or this one if no ancestor has any.
            BaseRaycaster root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } outer)
                    root = outer;
            }
            return root;
        }
    }

    private Canvas SortingCanvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas && canvas.IsSortingRoot)
                    return canvas;
            }
            return Canvas;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        var position = eventData.Position;
        if (!InsideCamera(camera, position))
            return;
        s_Hits.Clear();
        CollectHits(Canvas, position, camera);
        NestedCanvasesWithoutRaycaster(s_Nested);
        foreach (var canvas in s_Nested)
            CollectHits(canvas, position, camera);
        s_Nested.Clear();
        s_Hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        var sorting = SortingCanvas;
        foreach (var (graphic, depth) in s_Hits)
        {
            var forward = graphic.Transform.Forward;
            var view = camera?.Transform.Forward ?? Vector3.UnitZ;
            if (IgnoreReversedGraphics && Vector3.Dot(view, forward) <= 0f)
                continue;
            float distance = 0f;
            var world = new Vector3(position, graphic.Transform.Position.Z);
            if (camera != null)
            {
                var ray = camera.ScreenPointToRay(position);
                if (!ray.IntersectPlane(graphic.Transform.Position, forward, out distance))
                    continue;
                world = ray.GetPoint(distance);
            }
            var graphicSorting = SortingRootOf(graphic) ?? sorting;
            results.Add(new RaycastResult
            {
                GameObject = graphic.SceneObject,
                Module = this,
                Distance = distance,
                ScreenPosition = position,
                Index = results.Count,
                Depth = depth,
                SortingLayer = graphicSorting.SortingLayerID,
                SortingOrder = graphicSorting.SortingOrder,
                WorldPosition = world,
                WorldNormal = -forward,
            });
        }
    }

    private static void CollectHits(Canvas canvas, Vector2 position, Camera? camera)
    {
        var graphics = GraphicRegistry.GetGraphicsForCanvas(canvas);
        for (int i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (graphic.IsDestroyed || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled || graphic.CanvasRenderer.Cull || graphic.Depth < 0)
                continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, position, camera, graphic.RaycastPadding))
                continue;
            if (camera != null && camera.WorldToScreenPoint(graphic.Transform.Position).Z > camera.FarClipPlane)
                continue;
            if (graphic.Raycast(position, camera))
                s_Hits.Add((graphic, graphic.Depth + DepthOffset(graphic)));
        }
    }

    /// <summary>Depths count within one draw list; nested lists drawn later sort above by a large offset.</summary>
    private static int DepthOffset(Graphic graphic) => SortingRootOf(graphic) is { IsRootCanvas: false } ? 1 << 20 : 0;

    private static Canvas? SortingRootOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas && canvas.IsSortingRoot)
                return canvas;
        }
        return null;
    }

    /// <summary>
    /// The enabled canvases below this caster's canvas that this caster casts for: those without a caster of their
    /// own whose nearest caster above is this one. Found from the canvases, not by walking the tree.
    /// </summary>
    private void NestedCanvasesWithoutRaycaster(List<Canvas> nested)
    {
        var canvases = Canvas.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas == Canvas || canvas.IsDestroyed || !canvas.IsActiveAndEnabled)
                continue;
            if (canvas.SceneObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true })
                continue;
            if (NearestCasterAbove(canvas.Transform) == this)
                nested.Add(canvas);
        }
    }

    private static GraphicRaycaster? NearestCasterAbove(Transform transform)
    {
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } caster)
                return caster;
        }
        return null;
    }
}
