using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between screen points and rectangle transforms. A null camera means an overlay canvas,
/// whose world space is screen space; otherwise the point is cast through the camera onto the
/// rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The point on the rectangle's plane under a screen point; false when the view runs parallel to the plane or the plane is behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
            return false;
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var planePoint = rect.Position;
        Vector3 origin;
        Vector3 direction;
        if (camera == null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            origin = ray.Origin;
            direction = ray.Direction;
        }
        float denominator = Vector3.Dot(normal, direction);
        if (MathF.Abs(denominator) < 1e-8f)
            return false;
        float distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        if (camera != null && distance < 0f)
            return false;
        worldPoint = origin + direction * distance;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y))
            return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle shrunk by padding (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, Vector4 padding = default)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
            return false;
        var r = rect.Rect;
        return local.X >= r.XMin + padding.X && local.X <= r.XMax - padding.Z &&
               local.Y >= r.YMin + padding.Y && local.Y <= r.YMax - padding.W;
    }

    /// <summary>A point of an element moved onto the pixel grid of its canvas.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.RenderMode == RenderMode.WorldSpace || !root.PixelPerfect)
            return point;
        var world = elementTransform.TransformPoint(new Vector3(point, 0f));
        var camera = root.RenderMode == RenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        var screen = WorldToScreenPoint(camera, world);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (elementTransform is RectTransform rect && ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local))
            return local;
        return point;
    }

    /// <summary>The element's rectangle with its corners moved onto the pixel grid of its canvas.</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        var rect = rectTransform.Rect;
        var root = canvas.RootCanvas;
        if (root.RenderMode == RenderMode.WorldSpace || !root.PixelPerfect)
            return rect;
        var min = PixelAdjustPoint(rect.Min, rectTransform, canvas);
        var max = PixelAdjustPoint(rect.Max, rectTransform, canvas);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The box around a rectangle's own corners (not those of its children), in the space of <paramref name="root"/>.</summary>
    public static Bounds CalculateRelativeRectBounds(Transform root, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toRoot);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The box around a child's rectangles (its own and those below), in the space of <paramref name="root"/>.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var toRoot = root.WorldToLocalMatrix;
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var rect in child.SceneObject.GetComponentsInChildren<RectTransform>())
        {
            rect.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                var p = Vector3.Transform(corner, toRoot);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        return any ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform transform) => CalculateRelativeRectTransformBounds(transform, transform);
}
