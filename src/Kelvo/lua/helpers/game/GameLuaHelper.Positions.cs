using System.Numerics;
using Engine;

namespace Kelvo;

// UI placed over world points and screen points, and world points under the screen.
public static partial class GameLuaHelper
{
    /// <summary>Places <paramref name="rt"/> over the world point (x, y, z) seen by <paramref name="camera"/>, in its parent's rectangle.</summary>
    public static void SetWorldUIPosition(RectTransform? rt, Camera? camera, float x, float y, float z)
    {
        const string operation = nameof(SetWorldUIPosition);
        if (!Given(rt, operation, "rectangle") || !Given(camera, operation, "camera") || ParentRect(rt, operation) is not { } parent)
            return;
        rt.AnchoredPosition = KelvoLuaHelper.World2UIPosition(new Vector3(x, y, z), parent, camera);
    }

    /// <summary>
    /// Places <paramref name="rt"/> over the world point (x, y, z) drawn by <paramref name="canvas"/>'s world camera,
    /// in its parent's rectangle as the main UI canvas sees it.
    /// </summary>
    public static void SetWorldUIPosition(RectTransform? rt, Canvas? canvas, float x, float y, float z)
    {
        const string operation = nameof(SetWorldUIPosition);
        if (!Given(rt, operation, "rectangle") || !Given(canvas, operation, "canvas") || ParentRect(rt, operation) is not { } parent)
            return;
        if (!Given(canvas.WorldCamera, operation, "world camera on the canvas " + canvas.SceneObject.Name) || MainCanvas(operation) is not { } main)
            return;
        var screen = canvas.WorldCamera.WorldToScreenPoint(new Vector3(x, y, z));
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), main.WorldCamera, out var local))
            rt.AnchoredPosition = local;
    }

    /// <summary>Where <paramref name="srt"/> lies, seen by <paramref name="camera"/>, in the rectangle of <paramref name="ort"/>'s parent.</summary>
    public static Vector2 GetUIPositionByOther(Transform? srt, Transform? ort, Camera? camera)
    {
        const string operation = nameof(GetUIPositionByOther);
        if (!Given(srt, operation, "source") || !Given(ort, operation, "other transform") || !Given(camera, operation, "camera"))
            return Vector2.Zero;
        return ParentRect(ort, operation) is { } parent ? KelvoLuaHelper.World2UIPosition(srt.Position, parent, camera) : Vector2.Zero;
    }

    /// <summary>Places <paramref name="rt"/> at the screen point (x and y of <paramref name="sp"/>) in its parent's rectangle.</summary>
    public static void SetUIScreenPoint(RectTransform? rt, Vector3 sp, Camera? camera)
    {
        const string operation = nameof(SetUIScreenPoint);
        if (!Given(rt, operation, "rectangle") || ParentRect(rt, operation) is not { } parent)
            return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(sp.X, sp.Y), camera.IsAlive() ? camera : null, out var local))
            rt.AnchoredPosition = local;
    }

    /// <summary>Where the ray through the screen point (x, y) meets a collider; (0, 0, 0) when it meets none.</summary>
    public static Vector3 GetScreen2World(Camera? cam, float x, float y)
    {
        if (!Given(cam, nameof(GetScreen2World), "camera"))
            return Vector3.Zero;
        return Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out var hit) ? hit.Point : Vector3.Zero;
    }

    /// <summary>
    /// Gives the camera the vertical field of view that shows the horizontal field <paramref name="fov"/> (degrees)
    /// on this screen (width over height = 1 / the configured screen ratio).
    /// </summary>
    public static void SetHorizontal2VerticalFOV(Camera? camera, float fov)
    {
        const string operation = nameof(SetHorizontal2VerticalFOV);
        if (!Given(camera, operation, "camera"))
            return;
        float ratio = AppConfig.Instance?.ScreenRatio ?? 0f;
        if (!(ratio > 0f) || !float.IsFinite(ratio) || !(fov > 0f && fov < 180f))
        {
            KDebug.LogError(LOG_TAG + "{0}: needs a field of view in (0, 180) and a screen ratio above 0, got {1} and {2}", operation, fov, ratio);
            return;
        }
        float aspect = 1f / ratio;
        float halfHorizontal = fov * 0.5f * MathF.PI / 180f;
        camera.FieldOfView = 2f * MathF.Atan(MathF.Tan(halfHorizontal) / aspect) * 180f / MathF.PI;
    }

    private static RectTransform? ParentRect(Transform rt, string operation)
    {
        if (rt.Parent is RectTransform { IsDestroyed: false } parent)
            return parent;
        KDebug.LogError(LOG_TAG + "{0}: {1} has no parent rectangle to place it in", operation, rt.SceneObject.Name);
        return null;
    }

    private static Canvas? MainCanvas(string operation)
    {
        var main = AppConfig.Instance?.MainUI;
        var canvas = main.IsAlive() ? main.GetComponent<Canvas>() : null;
        if (canvas == null)
            KDebug.LogError(LOG_TAG + "{0}: the main UI has no canvas", operation);
        return canvas;
    }
}
