using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.UI;

namespace Kelvo;

/// <summary>
/// Mirrors a freshly instantiated UI hierarchy for right-to-left languages: layouts, rotations, text
/// alignments, slider directions and layout groups flip on the horizontal axis, except in the subtrees
/// marked to stay left-to-right. Children are mirrored before their parent, and mirroring twice restores
/// the hierarchy.
/// </summary>
public static class InternationalHelper
{
    /// <summary>Mirrors the hierarchy when the application is right-to-left or when forced.</summary>
    public static void ReversalHierarchy(NodeHierarchy? hierarchy, bool forceReversal)
    {
        if (hierarchy == null || !(forceReversal || AppConfig.IsRtl()))
            return;
        var ltrList = hierarchy.ltrList ?? Array.Empty<LtrExport>();
        if (!hierarchy.isLtr)
        {
            Reversal(ltrList, hierarchy.Transform);
            return;
        }
        foreach (var marker in hierarchy.reversalList ?? Array.Empty<ReversalExport>())
        {
            if (marker.IsAlive())
                Reversal(ltrList, marker.Transform);
        }
    }

    /// <summary>Mirrors <paramref name="rt"/> and its subtree, children first; a subtree under a left-to-right marker is skipped whole.</summary>
    public static void Reversal(LtrExport[] ltrList, Transform? rt)
    {
        if (rt is not RectTransform rect || InLtrList(ltrList, rect))
            return;
        for (int i = 0; i < rect.ChildCount; i++)
            Reversal(ltrList, rect.GetChild(i));
        FilpUI(rect);
    }

    public static bool InLtrList(LtrExport[]? ltrList, Transform rt)
    {
        if (ltrList == null)
            return false;
        foreach (var marker in ltrList)
        {
            if (marker.IsAlive() && ReferenceEquals(marker.Transform, rt))
                return true;
        }
        return false;
    }

    /// <summary>Mirrors one rectangle and the components on its object.</summary>
    public static void FilpUI(RectTransform rect)
    {
        FlipRect(rect);
        var obj = rect.SceneObject;
        if (obj.GetComponent<KText>() is { } text)
            text.alignment = MirrorAlignment(text.alignment);
        if (obj.GetComponent<KSlider>() is { } slider)
            slider.direction = slider.direction == KSlider.Direction.LeftToRight ? KSlider.Direction.RightToLeft : KSlider.Direction.LeftToRight;
        if (obj.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.StartCorner = MirrorCorner(grid.StartCorner);
            FlipGroup(grid);
        }
        if (obj.GetComponent<VerticalLayoutGroup>() is { } vertical)
            FlipGroup(vertical);
        if (obj.GetComponent<HorizontalLayoutGroup>() is { } horizontal)
        {
            FlipGroup(horizontal);
            ReverseChildren(rect);
        }
    }

    /// <summary>Left and right swapped; centred and vertical-only alignments stay.</summary>
    public static TextAnchor MirrorAlignment(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => anchor,
    };

    private static GridLayoutGroup.Corner MirrorCorner(GridLayoutGroup.Corner corner) => corner switch
    {
        GridLayoutGroup.Corner.UpperLeft => GridLayoutGroup.Corner.UpperRight,
        GridLayoutGroup.Corner.UpperRight => GridLayoutGroup.Corner.UpperLeft,
        GridLayoutGroup.Corner.LowerLeft => GridLayoutGroup.Corner.LowerRight,
        _ => GridLayoutGroup.Corner.LowerLeft,
    };

    private static void FlipGroup(LayoutGroup group)
    {
        group.ChildAlignment = MirrorAlignment(group.ChildAlignment);
        var padding = group.Padding;
        group.Padding = new RectOffset(padding.Right, padding.Left, padding.Top, padding.Bottom);
    }

    /// <summary>The first child becomes the last, and so on (only when there are at least two).</summary>
    private static void ReverseChildren(RectTransform rect)
    {
        int count = rect.ChildCount;
        if (count < 2)
            return;
        var children = new Transform[count];
        for (int i = 0; i < count; i++)
            children[i] = rect.GetChild(i);
        for (int i = 0; i < count; i++)
            children[count - 1 - i].SetSiblingIndex(i);
    }

    /// <summary>Pivot, anchors and anchored position mirrored on the horizontal axis; the rotation about Z reversed.</summary>
    private static void FlipRect(RectTransform rect)
    {
        var pivot = rect.Pivot;
        rect.Pivot = new Vector2(1f - pivot.X, pivot.Y);
        var anchored = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(-anchored.X, anchored.Y);
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        rect.AnchorMin = new Vector2(1f - max.X, min.Y);
        rect.AnchorMax = new Vector2(1f - min.X, max.Y);
        var euler = rect.LocalEulerAngles;
        rect.LocalEulerAngles = new Vector3(euler.X, euler.Y, 360f - euler.Z);
    }
}
