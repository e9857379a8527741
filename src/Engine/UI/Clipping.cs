using System.Numerics;

namespace Engine;

/// <summary>Rectangles of UI objects in their root canvas's space, where clipping is computed and batches are built.</summary>
public static class Clipping
{
    /// <summary>The overlap of the masks' rectangles; invalid (false) when there are none or they do not meet.</summary>
    public static Rect FindCullAndClipWorldRect(IReadOnlyList<RectMask2D> masks, out bool validRect)
    {
        validRect = false;
        if (masks.Count == 0)
            return default;
        var rect = masks[0].CanvasRect;
        for (int i = 1; i < masks.Count; i++)
            rect = Intersect(rect, masks[i].CanvasRect);
        validRect = rect.Width > 0f && rect.Height > 0f;
        return validRect ? rect : default;
    }

    /// <summary>The box around a rectangle transform's corners in the space of its outermost canvas (its own space without a canvas).</summary>
    public static Rect RectInRootCanvas(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var root = RootCanvasTransform(rect);
        var toRoot = root?.WorldToLocalMatrix ?? rect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toRoot);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The outermost enabled canvas's transform above (or on) an object.</summary>
    public static Transform? RootCanvasTransform(Transform start)
    {
        Transform? root = null;
        for (var t = start; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsActiveAndEnabled)
                root = t;
        }
        return root;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.XMin, b.XMin);
        float yMin = MathF.Max(a.YMin, b.YMin);
        float xMax = MathF.Min(a.XMax, b.XMax);
        float yMax = MathF.Min(a.YMax, b.YMax);
        return xMax > xMin && yMax > yMin ? Rect.MinMax(xMin, yMin, xMax, yMax) : new Rect(xMin, yMin, 0, 0);
    }
}
