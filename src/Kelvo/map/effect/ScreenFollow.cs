using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>How a user-interface element is placed over a point of the world: projected to the screen by the world camera, then into the element's parent rectangle through the canvas camera.</summary>
internal static class ScreenFollow
{
    /// <summary>Sets the element's anchored position over <paramref name="world"/>; false when there is nothing to place it by.</summary>
    public static bool Place(RectTransform? element, Camera? worldCamera, Camera? canvasCamera, Vector3 world)
    {
        if (!element.IsAlive() || !worldCamera.IsAlive() || element.Parent is not RectTransform parent)
            return false;
        var screen = worldCamera.WorldToScreenPoint(world);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), canvasCamera.IsAlive() ? canvasCamera : null, out var local))
            return false;
        element.AnchoredPosition = local;
        return true;
    }

    /// <summary>The camera of the main user interface.</summary>
    public static Camera? UICamera => AppConfig.Instance?.UICamera;
}
