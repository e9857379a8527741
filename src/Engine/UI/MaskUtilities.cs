namespace Engine;

/// <summary>The walks of the hierarchy that stencil and rectangle masks need.</summary>
public static class MaskUtilities
{
    /// <summary>The depth of stencil masking supported; deeper masks are ignored with a warning.</summary>
    public const int MaxStencilDepth = 8;

    /// <summary>Tells every maskable below (not on) the mask's object to recompute its stencil.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        foreach (var maskable in mask.SceneObject.GetComponentsInChildren<IMaskable>(includeInactive: false))
        {
            if (maskable is Component component && component.SceneObject != mask.SceneObject && !component.IsDestroyed)
                maskable.RecalculateMasking();
        }
    }

    /// <summary>Tells every clippable on and below the mask's object to find its rectangle mask again.</summary>
    public static void Notify2DMaskStateChanged(Component mask)
    {
        foreach (var clippable in mask.SceneObject.GetComponentsInChildren<IClippable>(includeInactive: false))
        {
            if (clippable is Component component && !component.IsDestroyed && component.SceneObject != mask.SceneObject)
                clippable.RecalculateClipping();
        }
    }

    /// <summary>The nearest enabled canvas above that overrides sorting, else the outermost enabled canvas.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? found = null;
        for (var t = start; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas == null || !canvas.IsActiveAndEnabled)
                continue;
            found = canvas;
            if (canvas.OverrideSorting)
                break;
        }
        return found?.Transform;
    }

    /// <summary>How many enabled stencil masks lie above <paramref name="transform"/>, up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (transform == stopAfter)
            return depth;
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<Mask>();
            if (mask != null && mask.MaskEnabled() && mask.Graphic is { } graphic && graphic.IsActive())
                depth++;
            if (t == stopAfter)
                break;
        }
        return depth;
    }

    public static bool IsDescendantOrSelf(Transform father, Transform child)
    {
        for (var t = child; t != null; t = t.Parent)
        {
            if (t == father)
                return true;
        }
        return false;
    }

    /// <summary>The nearest enabled rectangle mask above a clippable (not on its own object), unless a sorting canvas lies between.</summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        var start = clippable.RectTransform;
        for (var t = start.Parent; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            var mask = t.SceneObject.GetComponent<RectMask2D>();
            if (mask != null && mask.IsActiveAndEnabled)
                return mask;
            if (canvas is { OverrideSorting: true, IsActiveAndEnabled: true })
                return null;
        }
        return null;
    }

    /// <summary>The rectangle masks that clip a mask: itself and the enabled ones above it, up to a sorting canvas.</summary>
    public static void GetRectMasksForClip(RectMask2D clipper, List<RectMask2D> masks)
    {
        masks.Clear();
        for (var t = clipper.Transform; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<RectMask2D>();
            if (mask != null && mask.IsActiveAndEnabled)
                masks.Add(mask);
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is { OverrideSorting: true, IsActiveAndEnabled: true })
                break;
        }
    }
}
