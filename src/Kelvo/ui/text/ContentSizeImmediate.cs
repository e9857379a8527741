using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>The size a user-interface subtree wants right now, without waiting for the next layout pass.</summary>
public static class ContentSizeImmediate
{
    public static Vector2 GetPreferredSize(SceneObject? sceneObject) => GetPreferredSize(sceneObject?.Transform);

    /// <summary>
    /// Rebuilds the layout under the rectangle at once, then per axis its minimum size when its content size
    /// fitter fits that axis to the minimum, else its preferred size. Not a rectangle: zero (logged).
    /// </summary>
    public static Vector2 GetPreferredSize(Transform? transform)
    {
        if (transform is not RectTransform rect || rect.IsDestroyed)
        {
            Log.Warning("ContentSizeImmediate: not a live rectangle transform.");
            return Vector2.Zero;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        var fitter = rect.SceneObject.GetComponent<ContentSizeFitter>();
        if (fitter == null)
            Log.Warning($"ContentSizeImmediate: '{rect.Name}' has no content size fitter; its preferred size is used.", rect);
        return new Vector2(Size(rect, 0, fitter?.HorizontalFit), Size(rect, 1, fitter?.VerticalFit));
    }

    private static float Size(RectTransform rect, int axis, ContentSizeFitter.FitMode? fit) =>
        fit == ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
}
