/*
 * Holds layout values set by hand and reports them unchanged, computing nothing itself. Property
 * setters go through Set, which stores a changed value and asks LayoutRebuilder for a rebuild.
 * Enabling, disabling and reparenting ask for one too, since each can change which values the
 * surrounding layout should use.
 */
namespace Engine;

/// <summary>
/// Overrides the layout sizes of its object: each value of 0 or more replaces what the other layout
/// elements report (it has priority 1 against their 0); −1 leaves that size to them. It can also take
/// its object out of layout groups.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool m_IgnoreLayout;
    [SerializeField] private float m_MinWidth = -1;
    [SerializeField] private float m_MinHeight = -1;
    [SerializeField] private float m_PreferredWidth = -1;
    [SerializeField] private float m_PreferredHeight = -1;
    [SerializeField] private float m_FlexibleWidth = -1;
    [SerializeField] private float m_FlexibleHeight = -1;
    [SerializeField] private int m_LayoutPriority = 1;

    /// <summary>
    /// LayoutGroup reads this while collecting its children and honours it only while this
    /// component is active and enabled, so a change shows after the next horizontal calculation.
    /// </summary>
    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public float MinWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public float MinHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public float PreferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public float PreferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    /// <summary>
    /// Both calculations are empty because the sizes are stored, not derived from children or
    /// content.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks without an active check, unlike LayoutGroup.SetDirty, so the request is still made
    /// while the component is being turned off.
    /// </summary>
    protected override void OnDisable() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    /// <summary>
    /// An equal value returns early, so repeated assignments do not queue rebuilds.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    private void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(Transform as RectTransform);
}
