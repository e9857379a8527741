/*
 * Sizing runs in two passes per axis. CalcAlongAxis adds up what the children ask for and stores
 * the totals in the base class; SetChildrenAlongAxis later reads those totals and the same child
 * list to place each child. The base class's horizontal calculation must have filled RectChildren
 * first, and an axis must be calculated before it is set. Both passes read child sizes through
 * GetChildSizes with the same flags, which keeps the stored totals consistent with the sizes
 * handed out.
 */
namespace Engine;

/// <summary>
/// Lays children out in a row or a column with spacing. Along the main axis children get their
/// minimum size when space is short, their preferred size when there is enough, and share what is
/// left by their flexible sizes; across it each child fills the inner size within its limits. When
/// the group does not control a child's size, the child keeps its size and is only positioned.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Added between neighbours only, not before the first or after the last child. A negative
    /// value makes children overlap.
    /// </summary>
    [SerializeField] private float m_Spacing;
    [SerializeField] private bool m_ChildForceExpandWidth = true;
    [SerializeField] private bool m_ChildForceExpandHeight = true;
    [SerializeField] private bool m_ChildControlWidth = true;
    [SerializeField] private bool m_ChildControlHeight = true;
    [SerializeField] private bool m_ReverseArrangement;

    public float Spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => m_ChildControlWidth;
        set => SetProperty(ref m_ChildControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => m_ChildControlHeight;
        set => SetProperty(ref m_ChildControlHeight, value);
    }

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement
    {
        get => m_ReverseArrangement;
        set => SetProperty(ref m_ReverseArrangement, value);
    }

    /// <summary>
    /// Stores the group's own minimum, preferred and flexible totals for one axis, padding
    /// included. Reverse arrangement plays no part, since sums and maxima do not depend on order.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = padding;
        float totalPreferred = padding;
        float totalFlexible = 0f;
        // True when the axis is not the stacking direction: a column (isVertical) on axis 0, or a
        // row on axis 1.
        bool across = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (across)
            {
                // Across the stack the largest child decides, so padding is added to each
                // candidate rather than once to a sum.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds one spacing per child, one too many. Three children of 50 with spacing 10
        // and padding 20 give 20 + 180 - 10 = 190. An empty group has none to take back and stays
        // at its padding.
        if (!across && RectChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // Keeps preferred from falling below minimum, which the interpolation in
        // SetChildrenAlongAxis relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals CalcAlongAxis stored for this axis, and must get the same isVertical value.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        // Reverses a copy, so RectChildren keeps its sibling order for the other axis.
        var children = m_ReverseArrangement ? RectChildren.Reverse().ToArray() : RectChildren.ToArray();
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // The upper limit is never below min, because Math.Clamp throws when its limits
                // cross. With inner 100, min 20 and preferred 60, a child gets 60 without flexible
                // size and 100 with it; a min of 120 wins and overflows.
                float required = Math.Clamp(inner, min, flexible > 0f ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned within the space it was granted:
                    // 40 in 100 at alignment 0.5 moves by 30.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float position = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // Nobody can absorb the surplus, so the whole block is aligned instead. Padding is
            // subtracted because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0f)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0f;
        // Says how far children grow from minimum to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0 and children overflow. The check avoids
        // dividing by zero when the totals match.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, lerp) + flexible * flexibleMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, position + (childSize - own) * alignment);
            }
            // Advances by the granted size, not the child's own, so uncontrolled children stay in
            // their slots.
            position += childSize + m_Spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so
    /// interpolation cannot change it.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexible size to at least 1 but keeps larger values: 0 and 3 become 1 and 3, so a
        // surplus of 80 splits into 20 and 60.
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}
