using Engine;

namespace Kelvo.UI;

/// <summary>
/// A recycling list: items one after another down (or across) the content, each as long as its view, from
/// any number of item templates. Items never shown are taken to be as long as the first item measured (or
/// <see cref="DefaultItemLength"/>) until they are; when an item before the viewport turns out longer or
/// shorter, the content moves by the difference so that what is on screen stays put. Optionally a leading
/// item, index -1, sits before the first (a pull-to-load tip): it grows toward the start.
/// </summary>
public sealed class RecycleListView : RecycleViewBase
{
    public enum ListOrientation
    {
        TopToBottom = 0,
        LeftToRight = 1,
    }

    /// <summary>The length assumed for items before any is measured.</summary>
    public const float EstimatedItemLength = 100f;

    /// <summary>At most this many items are made in one pass, so a run of empty items cannot stall a frame.</summary>
    private const int MaxNewItemsPerPass = 128;
    private const int MaxPasses = 4;

    public const string LOG_ORIENTATION_FIXED = "Recycle list {0}: the orientation is fixed once initialised";

    [SerializeField] private ListOrientation m_Orientation;
    [SerializeField] private float m_ItemSpacing;
    [SerializeField] private float m_DefaultItemLength;
    [SerializeField] private bool m_HasLeadingItem;

    private readonly ItemSizeTable m_Sizes = new();
    private Func<RecycleListView, int, RecycleItemView?>? m_Provider;
    private double m_LeadingLength;
    private double m_MeasuredEstimate = -1.0;
    private int m_SettingsVersion;
    private int m_PlacedVersion = -1;

    public ListOrientation Orientation
    {
        get => m_Orientation;
        set
        {
            if (IsInited && value != m_Orientation)
                KDebug.LogWarning(LOG_ORIENTATION_FIXED, SceneObject.Name);
            else
                m_Orientation = value;
        }
    }

    public override bool IsVertical => m_Orientation == ListOrientation.TopToBottom;

    /// <summary>The gap after each item that has a view.</summary>
    public float ItemSpacing
    {
        get => m_ItemSpacing;
        set
        {
            if (!float.IsFinite(value) || value == m_ItemSpacing)
                return;
            double change = value - m_ItemSpacing;
            m_ItemSpacing = value;
            m_Sizes.OffsetFilled(change);
            SettingsChanged();
        }
    }

    /// <summary>The length assumed for items not yet shown; 0 takes the first item measured.</summary>
    public float DefaultItemLength
    {
        get => m_DefaultItemLength;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value == m_DefaultItemLength)
                return;
            m_DefaultItemLength = value;
            m_Sizes.Reestimate(Estimate + m_ItemSpacing);
            Refresh();
        }
    }

    /// <summary>Whether an item of index -1 is asked for before the first one (it grows toward the start).</summary>
    public bool HasLeadingItem
    {
        get => m_HasLeadingItem;
        set
        {
            if (value == m_HasLeadingItem)
                return;
            m_HasLeadingItem = value;
            if (!value)
            {
                ReleaseLeading();
                ShiftViewOffset(-m_LeadingLength);
                m_LeadingLength = 0.0;
            }
            SettingsChanged();
        }
    }

    /// <summary>Initialises the list once with its count and the provider that answers the view of an item (or none to leave it empty).</summary>
    public void InitListView(int count, Func<RecycleListView, int, RecycleItemView?> provider)
    {
        if (!BeginInit(count))
            return;
        m_Provider = provider;
        EndInit();
    }

    /// <summary>Sets the item count, going back to the start unless <paramref name="resetPosition"/> is false.</summary>
    public void SetListItemCount(int count, bool resetPosition = true) => SetItemCount(count, resetPosition);

    /// <summary>Asks again for every shown item, showing <paramref name="first"/> (clamped) where the first shown item was.</summary>
    public void RefreshAllShownItemsWithFirstIndex(int first)
    {
        if (!RequireInited())
            return;
        double place = Shown.Count > 0 ? Shown.StartAt(0) - ViewOffset : 0.0;
        ReleaseAll();
        if (ItemTotalCount > 0)
            SetViewOffset(ItemStart(Math.Clamp(first, 0, ItemTotalCount - 1)) - place);
        Refresh();
    }

    /// <summary>Where item <paramref name="index"/> starts along the list, from the content's start.</summary>
    public float GetItemStart(int index) => (float)ItemStart(index);

    /// <summary>Puts a shown view with its leading edge at <paramref name="start"/> from the content's start until the list next lays it out.</summary>
    public void SetItemStart(RecycleItemView? view, float start)
    {
        if (view.IsAlive() && float.IsFinite(start))
            Place(view, start);
    }

    private protected override RecycleItemView? CallProvider(int index) => m_Provider?.Invoke(this, index);

    private protected override double ContentLength =>
        m_LeadingLength + PaddingStart + Math.Max(0.0, m_Sizes.Total - m_ItemSpacing) + PaddingEnd;

    private protected override double ItemStart(int index) =>
        index < 0 ? 0.0 : m_LeadingLength + PaddingStart + m_Sizes.Before(index);

    private protected override double ItemLength(int index)
    {
        if (index < 0)
            return m_LeadingLength;
        if (index >= m_Sizes.Count)
            return 0.0;
        return Math.Max(0.0, m_Sizes[index] - m_ItemSpacing);
    }

    private protected override void OnItemCountChanged() => m_Sizes.Resize(ItemTotalCount, Estimate + m_ItemSpacing);

    private protected override void OnReset()
    {
        m_MeasuredEstimate = -1.0;
        m_LeadingLength = 0.0;
        m_Sizes.Clear(Estimate + m_ItemSpacing);
    }

    private protected override void Measure(int index, RecycleItemView view) => Store(index, AxisLength(view), filled: true);

    private protected override void LayoutItems()
    {
        for (int pass = 0; pass < MaxPasses && FillPass(); pass++)
        {
        }
        if (m_PlacedVersion != LayoutVersion)
            PlaceShown();
        SetContentLength(ContentLength);
    }

    private int LayoutVersion => m_Sizes.Version + m_SettingsVersion;

    private int MinIndex => m_HasLeadingItem ? -1 : 0;

    private double Estimate => m_DefaultItemLength > 0f ? m_DefaultItemLength : m_MeasuredEstimate > 0.0 ? m_MeasuredEstimate : EstimatedItemLength;

    /// <summary>One round of releasing what left the margin and asking for what came into it; false when nothing changed.</summary>
    private bool FillPass()
    {
        double offset = ViewOffset;
        double view = ViewPortSize;
        double margin = CacheMargin;
        if (ShowsEnough(offset, view, margin))
            return false;
        if (ItemTotalCount - 1 < MinIndex)
            return false;
        return SyncShownRange(
            IndexAtOffset(offset - 2.0 * margin), IndexAtOffset(offset + view + 2.0 * margin),
            IndexAtOffset(offset - margin), IndexAtOffset(offset + view + margin), MaxNewItemsPerPass);
    }

    /// <summary>The shown items, as last placed, reach through the margin on both sides and none has left the wider one.</summary>
    private bool ShowsEnough(double offset, double view, double margin)
    {
        if (Shown.Count == 0 || m_PlacedVersion != LayoutVersion)
            return false;
        int last = Shown.Count - 1;
        bool coversStart = Shown.First <= MinIndex || Shown.StartAt(0) <= offset - margin;
        bool coversEnd = Shown.Last >= ItemTotalCount - 1 || Shown.EndAt(last) >= offset + view + margin;
        bool keepsFirst = Shown.EndAt(0) >= offset - 2.0 * margin;
        bool keepsLast = Shown.StartAt(last) <= offset + view + 2.0 * margin;
        return coversStart && coversEnd && keepsFirst && keepsLast;
    }

    private protected override void ShowItem(int index)
    {
        var view = ProvideItem(index);
        if (view != null)
            Store(index, AxisLength(view), filled: true);
        else
            Store(index, 0.0, filled: false);
        Shown.Add(index, view, 0.0, 0.0);
        m_PlacedVersion = -1;
    }

    /// <summary>
    /// Records an item's length (an empty position takes no room). The leading item grows toward the start and
    /// an item wholly before the viewport grows away from it: the content moves by the change so that what is
    /// on screen stays where it is.
    /// </summary>
    private void Store(int index, double length, bool filled)
    {
        if (index < 0)
        {
            double grown = length - m_LeadingLength;
            m_LeadingLength = length;
            if (grown != 0.0)
                SettingsChanged();
            ShiftViewOffset(grown);
            return;
        }
        if (index >= m_Sizes.Count)
            return;
        bool beforeView = ItemStart(index) + ItemLength(index) <= ViewOffset;
        double change = m_Sizes.Set(index, filled ? length + m_ItemSpacing : 0.0);
        if (filled && m_MeasuredEstimate < 0.0 && length > 0.0)
        {
            m_MeasuredEstimate = length;
            if (m_DefaultItemLength <= 0f)
                m_Sizes.Reestimate(length + m_ItemSpacing);
        }
        if (beforeView)
            ShiftViewOffset(change);
    }

    private void PlaceShown()
    {
        if (Shown.Count == 0)
        {
            m_PlacedVersion = LayoutVersion;
            return;
        }
        double start = ItemStart(Shown.First);
        for (int i = 0; i < Shown.Count; i++)
        {
            int index = Shown.IndexAt(i);
            double length = ItemLength(index);
            var view = Shown.ViewAt(i);
            if (view != null)
                Place(view, start);
            Shown.SetPlacement(i, start, length);
            start = index < 0 ? ItemStart(0) : start + m_Sizes[index];
        }
        m_PlacedVersion = LayoutVersion;
    }

    /// <summary>The item whose span holds the offset: the leading item before the first, the last past the end.</summary>
    private int IndexAtOffset(double offset)
    {
        if (m_HasLeadingItem && (offset < m_LeadingLength || ItemTotalCount == 0))
            return -1;
        return Math.Max(0, m_Sizes.IndexAt(offset - m_LeadingLength - PaddingStart));
    }

    private void ReleaseLeading()
    {
        int position = Shown.Find(-1);
        if (position >= 0)
            ReleaseShownAt(position);
    }

    private protected override void OnLayoutSettingsChanged() => SettingsChanged();

    private void SettingsChanged()
    {
        m_SettingsVersion++;
        Refresh();
    }
}
