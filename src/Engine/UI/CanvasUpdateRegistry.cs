namespace Engine;

/// <summary>
/// The queues of the canvas update, run once a frame after late update: layout elements rebuild in
/// the three layout stages (shallowest first), then rectangle masks compute clipping, then graphics
/// rebuild in the two render stages. Something queued while its queue runs waits for the next frame,
/// so a rebuild that dirties itself cannot loop.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> s_Layout = new();
    private static readonly HashSet<ICanvasElement> s_LayoutSet = new();
    private static readonly List<ICanvasElement> s_Graphic = new();
    private static readonly HashSet<ICanvasElement> s_GraphicSet = new();
    private static readonly List<ICanvasElement> s_DeferredLayout = new();
    private static readonly List<ICanvasElement> s_DeferredGraphic = new();

    public static bool IsRebuildingLayout { get; private set; }

    public static bool IsRebuildingGraphics { get; private set; }

    /// <summary>Raised before the queues run: the last chance to change what this frame shows.</summary>
    public static event Action? WillRenderCanvases;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (element == null || element.IsDestroyed)
            return false;
        if (IsRebuildingLayout)
        {
            if (!s_DeferredLayout.Contains(element))
                s_DeferredLayout.Add(element);
            return false;
        }
        if (!s_LayoutSet.Add(element))
            return false;
        s_Layout.Add(element);
        return true;
    }

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (element == null || element.IsDestroyed)
            return false;
        if (IsRebuildingGraphics)
        {
            if (!s_DeferredGraphic.Contains(element))
                s_DeferredGraphic.Add(element);
            return false;
        }
        if (!s_GraphicSet.Add(element))
            return false;
        s_Graphic.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (IsRebuildingLayout || IsRebuildingGraphics)
        {
            // The running pass skips elements that are gone; what waits for the next frame is dropped.
            s_DeferredLayout.Remove(element);
            s_DeferredGraphic.Remove(element);
            return;
        }
        if (s_LayoutSet.Remove(element))
            s_Layout.Remove(element);
        if (s_GraphicSet.Remove(element))
            s_Graphic.Remove(element);
    }

    public static bool IsQueuedForLayout(ICanvasElement element) => s_LayoutSet.Contains(element);

    public static bool IsQueuedForGraphic(ICanvasElement element) => s_GraphicSet.Contains(element);

    /// <summary>Runs the canvas update now (layout, clipping, graphics).</summary>
    public static void PerformUpdate()
    {
        Guard(() => WillRenderCanvases?.Invoke());
        RunLayout();
        ClipperRegistry.Cull();
        RunGraphics();
        RequeueDeferred();
    }

    private static void RunLayout()
    {
        IsRebuildingLayout = true;
        try
        {
            s_Layout.RemoveAll(e => e.IsDestroyed);
            var ordered = s_Layout.OrderBy(ParentCount).ToArray();
            for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
            {
                foreach (var element in ordered)
                {
                    if (!element.IsDestroyed)
                        Guard(() => element.Rebuild(stage));
                }
            }
            foreach (var element in ordered)
            {
                if (!element.IsDestroyed)
                    Guard(element.LayoutComplete);
            }
            s_Layout.Clear();
            s_LayoutSet.Clear();
        }
        finally
        {
            IsRebuildingLayout = false;
        }
    }

    private static void RunGraphics()
    {
        IsRebuildingGraphics = true;
        try
        {
            var elements = s_Graphic.Where(e => !e.IsDestroyed).ToArray();
            for (var stage = CanvasUpdate.PreRender; stage <= CanvasUpdate.LatePreRender; stage++)
            {
                foreach (var element in elements)
                {
                    if (!element.IsDestroyed)
                        Guard(() => element.Rebuild(stage));
                }
            }
            foreach (var element in elements)
            {
                if (!element.IsDestroyed)
                    Guard(element.GraphicUpdateComplete);
            }
            s_Graphic.Clear();
            s_GraphicSet.Clear();
        }
        finally
        {
            IsRebuildingGraphics = false;
        }
    }

    /// <summary>What asked to be rebuilt while its pass ran is queued for the next frame.</summary>
    private static void RequeueDeferred()
    {
        var layout = s_DeferredLayout.ToArray();
        var graphic = s_DeferredGraphic.ToArray();
        s_DeferredLayout.Clear();
        s_DeferredGraphic.Clear();
        foreach (var element in layout)
            TryRegisterCanvasElementForLayoutRebuild(element);
        foreach (var element in graphic)
            TryRegisterCanvasElementForGraphicRebuild(element);
    }

    private static int ParentCount(ICanvasElement element)
    {
        int count = 0;
        for (var t = element.Transform.Parent; t != null; t = t.Parent)
            count++;
        return count;
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Reset()
    {
        s_Layout.Clear();
        s_LayoutSet.Clear();
        s_Graphic.Clear();
        s_GraphicSet.Clear();
        s_DeferredLayout.Clear();
        s_DeferredGraphic.Clear();
        IsRebuildingLayout = false;
        IsRebuildingGraphics = false;
        WillRenderCanvases = null;
    }
}
