using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the layout groups: places the active children of its object that do not ignore layout,
/// in sibling order, inside its rectangle less the padding, aligned by the child alignment. Children
/// are anchored at the group's top-left corner; positions along the vertical axis count downward from
/// the top.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset m_Padding = new();
    [SerializeField] private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> m_RectChildren = new();
    private Vector2 m_TotalMinSize;
    private Vector2 m_TotalPreferredSize;
    private Vector2 m_TotalFlexibleSize;

    public RectOffset Padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children the last calculation laid out.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => m_RectChildren;

    public virtual float MinWidth => m_TotalMinSize.X;
    public virtual float PreferredWidth => m_TotalPreferredSize.X;
    public virtual float FlexibleWidth => m_TotalFlexibleSize.X;
    public virtual float MinHeight => m_TotalMinSize.Y;
    public virtual float PreferredHeight => m_TotalPreferredSize.Y;
    public virtual float FlexibleHeight => m_TotalFlexibleSize.Y;
    public virtual int LayoutPriority => 0;

    /// <summary>Collects the children to lay out; subclasses then compute the horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            if (child is not RectTransform rect || !rect.SceneObject.ActiveInHierarchy || IgnoresLayout(rect))
                continue;
            m_RectChildren.Add(rect);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMinSize.X : m_TotalMinSize.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferredSize.X : m_TotalPreferredSize.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexibleSize.X : m_TotalFlexibleSize.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_TotalMinSize.X = totalMin;
            m_TotalPreferredSize.X = totalPreferred;
            m_TotalFlexibleSize.X = totalFlexible;
        }
        else
        {
            m_TotalMinSize.Y = totalMin;
            m_TotalPreferredSize.Y = totalPreferred;
            m_TotalFlexibleSize.Y = totalFlexible;
        }
    }

    /// <summary>Where content of the given size starts along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or upper, 0.5 for centre, 1 for right or lower.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Places a child at an offset from the left (axis 0) or top (axis 1) edge and gives it a size along that axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float position, float size)
    {
        if (rect == null)
            return;
        var delta = rect.SizeDelta;
        if (axis == 0)
            delta.X = size;
        else
            delta.Y = size;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.SizeDelta = delta;
        SetChildAlongAxis(rect, axis, position);
    }

    /// <summary>Places a child at an offset from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float position)
    {
        if (rect == null)
            return;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var anchored = rect.AnchoredPosition;
        if (axis == 0)
            anchored.X = position + rect.SizeDelta.X * rect.Pivot.X;
        else
            anchored.Y = -position - rect.SizeDelta.Y * (1f - rect.Pivot.Y);
        rect.AnchoredPosition = anchored;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    /// <summary>Queues the layout this group belongs to for the next canvas update.</summary>
    protected void SetDirty()
    {
        if (IsActive())
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    private static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is ILayoutIgnorer { IgnoreLayout: true } && component is not Behaviour { IsActiveAndEnabled: false })
                return true;
        }
        return false;
    }
}
