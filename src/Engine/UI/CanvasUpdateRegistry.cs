using System.Buffers;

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
        // Ordered by depth, parents first, keeping the queue's order among equals; the arrays are rented so
        // that a frame's update allocates nothing and a nested update gets its own.
        var ordered = ArrayPool<LayoutEntry>.Shared.Rent(Math.Max(1, s_Layout.Count));
        int count = 0;
        try
        {
            foreach (var element in s_Layout)
            {
                if (!element.IsDestroyed)
                    ordered[count] = new LayoutEntry(ParentCount(element), count++, element);
            }
            Array.Sort(ordered, 0, count, LayoutEntry.ByDepth);
            for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
            {
                for (int i = 0; i < count; i++)
                    Rebuild(ordered[i].Element, stage);
            }
            for (int i = 0; i < count; i++)
                Complete(ordered[i].Element, layout: true);
            s_Layout.Clear();
            s_LayoutSet.Clear();
        }
        finally
        {
            Array.Clear(ordered, 0, count);
            ArrayPool<LayoutEntry>.Shared.Return(ordered);
            IsRebuildingLayout = false;
        }
    }

    private static void RunGraphics()
    {
        IsRebuildingGraphics = true;
        var elements = ArrayPool<ICanvasElement>.Shared.Rent(Math.Max(1, s_Graphic.Count));
        int count = 0;
        try
        {
            foreach (var element in s_Graphic)
            {
                if (!element.IsDestroyed)
                    elements[count++] = element;
            }
            for (var stage = CanvasUpdate.PreRender; stage <= CanvasUpdate.LatePreRender; stage++)
            {
                for (int i = 0; i < count; i++)
                    Rebuild(elements[i], stage);
            }
            for (int i = 0; i < count; i++)
                Complete(elements[i], layout: false);
            s_Graphic.Clear();
            s_GraphicSet.Clear();
        }
        finally
        {
            Array.Clear(elements, 0, count);
            ArrayPool<ICanvasElement>.Shared.Return(elements);
            IsRebuildingGraphics = false;
        }
    }

    /// <summary>One stage of one element; what it throws is logged and the others still rebuild.</summary>
    private static void Rebuild(ICanvasElement element, CanvasUpdate stage)
    {
        if (element.IsDestroyed)
            return;
        try
        {
            element.Rebuild(stage);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Complete(ICanvasElement element, bool layout)
    {
        if (element.IsDestroyed)
            return;
        try
        {
            if (layout)
                element.LayoutComplete();
            else
                element.GraphicUpdateComplete();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private readonly record struct LayoutEntry(int Depth, int Order, ICanvasElement Element)
    {
        public static readonly IComparer<LayoutEntry> ByDepth =
            Comparer<LayoutEntry>.Create((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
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
