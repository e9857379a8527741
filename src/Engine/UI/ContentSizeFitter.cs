/*
 * Fits a rectangle to its own content, one axis at a time. SetLayoutHorizontal and
 * SetLayoutVertical both go through Fit, which asks LayoutUtility for the size and writes it to
 * the rectangle. Changes to a mode, enabling and resizing request a new layout through SetDirty,
 * so the size follows later, not inside the setter.
 */
namespace Engine;

/// <summary>Sizes its own rectangle, per axis, to the minimum or preferred size its layout elements report (or leaves the axis alone).</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set => Set(ref m_HorizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set => Set(ref m_VerticalFit, value);
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks directly because the IsActive check in SetDirty could drop the request while the
    /// component is being disabled.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>
    /// Unconstrained returns before anything is measured or written, so that axis keeps its size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rect = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (field == value)
            return;
        // The field is stored before the request, and an equal value requests nothing.
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (IsActive())
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
