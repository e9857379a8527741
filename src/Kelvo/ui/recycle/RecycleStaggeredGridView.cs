using Engine;

namespace Kelvo.UI;

/// <summary>
/// A recycling staggered grid: columns of equal width whose items have lengths of their own, each item going
/// to the end of the column that is shortest at its turn (the leftmost of equals), so the columns end at
/// different heights. Items are laid out in index order as the list scrolls toward them: an item's place
/// depends on every item before it, so moving to an item lays out (and measures) those before it first.
/// Sideways grids work alike with rows.
/// </summary>
public sealed class RecycleStaggeredGridView : RecycleViewBase
{
    public enum StaggeredOrientation
    {
        TopToBottom = 0,
        LeftToRight = 1,
    }

    private const int MaxLaidOutPerPass = 256;
    private const int MaxPasses = 4;

    /// <summary>The most columns (or rows) a staggered grid lays out: more than a screen has room for, and few enough to keep.</summary>
    public const int MAX_COLUMNS = 1024;

    public const string LOG_BAD_COLUMNS = "Recycle staggered grid {0}: {1} columns taken as {2}";

    [SerializeField] private StaggeredOrientation m_Orientation;

    private StaggeredGridLayout m_Layout = new(0, 0, 1, 0f);
    private Func<RecycleStaggeredGridView, int, RecycleItemView?>? m_Provider;
    private int[] m_ItemColumn = Array.Empty<int>();
    private double[] m_ItemStart = Array.Empty<double>();
    private double[] m_ItemLength = Array.Empty<double>();
    private bool[] m_Measured = Array.Empty<bool>();
    private List<int>[] m_Columns = { new() };
    private double[] m_ColumnEnd = { 0.0 };
    private int m_LaidOut;
    private double m_LaidOutLength;
    private bool m_Placed;

    public StaggeredOrientation Orientation
    {
        get => m_Orientation;
        set
        {
            if (!IsInited)
                m_Orientation = value;
        }
    }

    public override bool IsVertical => m_Orientation == StaggeredOrientation.TopToBottom;

    public StaggeredGridLayout Layout => m_Layout;

    /// <summary>How many items have their place (the first ones).</summary>
    public int LaidOutCount => m_LaidOut;

    /// <summary>The column (row) an item went to, or -1 while it has no place yet.</summary>
    public int ColumnOf(int index) => index >= 0 && index < m_LaidOut ? m_ItemColumn[index] : -1;

    /// <summary>Initialises the grid once with its count, its layout and the provider answering the view of an item.</summary>
    public void InitStaggeredGridView(int count, StaggeredGridLayout layout, Func<RecycleStaggeredGridView, int, RecycleItemView?> provider)
    {
        if (IsInited)
        {
            KDebug.LogError(LOG_INITIALISED_TWICE, SceneObject.Name);
            return;
        }
        SetLayout(layout);
        if (!BeginInit(count))
            return;
        m_Provider = provider;
        EndInit();
    }

    /// <summary>Changes the layout; every item is placed again.</summary>
    public void SetLayout(StaggeredGridLayout layout)
    {
        int columns = Math.Clamp(layout.ColumnOrRowCount, 1, MAX_COLUMNS);
        if (columns != layout.ColumnOrRowCount)
        {
            KDebug.LogWarning(LOG_BAD_COLUMNS, SceneObject.Name, layout.ColumnOrRowCount, columns);
            layout = layout with { ColumnOrRowCount = columns };
        }
        if (!float.IsFinite(layout.ItemWidthOrHeight))
            layout = layout with { ItemWidthOrHeight = 0f };
        m_Layout = layout;
        m_Columns = new List<int>[layout.ColumnOrRowCount];
        for (int i = 0; i < m_Columns.Length; i++)
            m_Columns[i] = new List<int>();
        m_ColumnEnd = new double[layout.ColumnOrRowCount];
        OnLayoutSettingsChanged();
    }

    public void SetStaggeredGridItemCount(int count, bool resetPosition = true) => SetItemCount(count, resetPosition);

    private protected override RecycleItemView? CallProvider(int index) => m_Provider?.Invoke(this, index);

    private protected override double ContentLength
    {
        get
        {
            double end = PaddingStart;
            for (int c = 0; c < m_ColumnEnd.Length; c++)
                end = Math.Max(end, m_ColumnEnd[c] - (m_Columns[c].Count > 0 ? m_Layout.Padding1 : 0));
            int rest = ItemTotalCount - m_LaidOut;
            if (rest > 0)
                end += rest * (AverageLength + m_Layout.Padding1) / m_Columns.Length;
            return end + PaddingEnd;
        }
    }

    private protected override double ItemStart(int index)
    {
        if (index < m_LaidOut)
            return m_ItemStart[index];
        double shortest = m_ColumnEnd[ShortestColumn()];
        return shortest + (index - m_LaidOut) / m_Columns.Length * (AverageLength + m_Layout.Padding1);
    }

    private protected override double ItemLength(int index) => index < m_LaidOut ? m_ItemLength[index] : AverageLength;

    private protected override void PrepareItem(int index)
    {
        double offset = ViewOffset;
        while (m_LaidOut <= index && m_LaidOut < ItemTotalCount)
            LayOutNext(offset, ViewPortSize, CacheMargin);
    }

    private protected override void OnItemCountChanged()
    {
        int count = ItemTotalCount;
        if (count > m_ItemStart.Length)
        {
            int capacity = Math.Max(count, m_ItemStart.Length * 2);
            Array.Resize(ref m_ItemColumn, capacity);
            Array.Resize(ref m_ItemStart, capacity);
            Array.Resize(ref m_ItemLength, capacity);
            Array.Resize(ref m_Measured, capacity);
        }
        for (int i = count; i < m_Measured.Length; i++)
            m_Measured[i] = false;
        Truncate(Math.Min(m_LaidOut, count), force: false);
    }

    private protected override void OnReset()
    {
        Array.Clear(m_Measured);
        Truncate(0, force: true);
    }

    private protected override void Measure(int index, RecycleItemView view)
    {
        if (index >= 0 && index < ItemTotalCount)
            Remeasure(index, AxisLength(view));
    }

    private protected override void OnLayoutSettingsChanged()
    {
        ReleaseAll();
        Truncate(0, force: true);
        Refresh();
    }

    private protected override void LayoutItems()
    {
        for (int pass = 0; pass < MaxPasses && FillPass(); pass++)
        {
        }
        if (!m_Placed)
            PlaceShown();
        SetContentLength(ContentLength);
    }

    /// <summary>Shows a laid-out item again (its data may have a new length: then everything from it is laid out again).</summary>
    private protected override void ShowItem(int index)
    {
        var view = ProvideItem(index);
        double length = view != null ? PrepareView(view) : 0.0;
        Shown.Add(index, view, m_ItemStart[index], length);
        if (length != m_ItemLength[index])
            Remeasure(index, length);
        else if (view != null)
            PlaceItem(view, index);
    }

    private double AverageLength => m_LaidOut > 0 ? m_LaidOutLength / m_LaidOut : RecycleListView.EstimatedItemLength;

    private double ColumnWidth
    {
        get
        {
            if (m_Layout.ItemWidthOrHeight > 0f)
                return m_Layout.ItemWidthOrHeight;
            double across = IsVertical ? ViewPortWidth : ViewPortHeight;
            int columns = m_Columns.Length;
            return Math.Max(0.0, (across - 2.0 * PaddingAcross - (columns - 1) * (double)m_Layout.Padding2) / columns);
        }
    }

    private bool FillPass()
    {
        double offset = ViewOffset;
        double view = ViewPortSize;
        double margin = CacheMargin;
        bool changed = false;
        for (int made = 0; made < MaxLaidOutPerPass && m_LaidOut < ItemTotalCount && m_ColumnEnd[ShortestColumn()] < offset + view + margin; made++)
        {
            LayOutNext(offset, view, margin);
            changed = true;
        }
        changed |= ReleaseBeyondLayout();
        changed |= ReleaseOutside(offset - 2.0 * margin, offset + view + 2.0 * margin);
        changed |= ShowInside(offset - margin, offset + view + margin);
        return changed;
    }

    /// <summary>Places the next item at the end of the shortest column, measuring it when it never was; keeps its view when it is in sight.</summary>
    private void LayOutNext(double offset, double view, double margin)
    {
        int index = m_LaidOut;
        RecycleItemView? made = null;
        if (!m_Measured[index])
        {
            made = ProvideItem(index);
            m_ItemLength[index] = made != null ? PrepareView(made) : 0.0;
            m_Measured[index] = true;
        }
        double length = m_ItemLength[index];
        int column = ShortestColumn();
        double start = m_ColumnEnd[column];
        m_ItemColumn[index] = column;
        m_ItemStart[index] = start;
        m_Columns[column].Add(index);
        m_ColumnEnd[column] = start + length + (length > 0.0 ? m_Layout.Padding1 : 0);
        m_LaidOut++;
        m_LaidOutLength += length;
        int shown = Shown.Find(index);
        if (shown >= 0)
        {
            Shown.SetPlacement(shown, start, length);
            if (Shown.ViewAt(shown) is { } again)
                PlaceItem(again, index);
        }
        if (made == null)
            return;
        if (start + length >= offset - margin && start <= offset + view + margin)
        {
            Shown.Add(index, made, start, length);
            PlaceItem(made, index);
        }
        else
        {
            ReleaseView(made);
        }
    }

    /// <summary>Shown items whose place was forgotten and not found again lie past the view: release them.</summary>
    private bool ReleaseBeyondLayout()
    {
        bool released = false;
        for (int i = Shown.Count - 1; i >= 0 && Shown.IndexAt(i) >= m_LaidOut; i--)
        {
            ReleaseShownAt(i);
            released = true;
        }
        return released;
    }

    private bool ReleaseOutside(double keepStart, double keepEnd)
    {
        bool released = false;
        for (int i = Shown.Count - 1; i >= 0; i--)
        {
            if (Shown.EndAt(i) < keepStart || Shown.StartAt(i) > keepEnd)
            {
                ReleaseShownAt(i);
                released = true;
            }
        }
        return released;
    }

    /// <summary>Shows the laid-out items of every column that reach into [from, to] and are not shown yet.</summary>
    private bool ShowInside(double from, double to)
    {
        bool changed = false;
        for (int c = 0; c < m_Columns.Length; c++)
        {
            var column = m_Columns[c];
            for (int k = FirstEndingAfter(column, from); k < column.Count && m_ItemStart[column[k]] <= to; k++)
            {
                int index = column[k];
                if (Shown.Contains(index))
                    continue;
                ShowItem(index);
                if (index >= m_LaidOut)
                    return true;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>The first place in a column whose item ends at or after <paramref name="offset"/> (items of a column run in order).</summary>
    private int FirstEndingAfter(List<int> column, double offset)
    {
        int low = 0;
        int high = column.Count;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            int index = column[middle];
            if (m_ItemStart[index] + m_ItemLength[index] < offset)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    private int ShortestColumn()
    {
        int shortest = 0;
        for (int c = 1; c < m_ColumnEnd.Length; c++)
        {
            if (m_ColumnEnd[c] < m_ColumnEnd[shortest])
                shortest = c;
        }
        return shortest;
    }

    /// <summary>Sizes a new view across to the column and answers its length along the grid.</summary>
    private double PrepareView(RecycleItemView view)
    {
        var axis = IsVertical ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical;
        float width = (float)ColumnWidth;
        var size = view.RectTransform.Rect.Size;
        if (width > 0f && (IsVertical ? size.X : size.Y) != width)
            view.RectTransform.SetSizeWithCurrentAnchors(axis, width);
        return AxisLength(view);
    }

    private void PlaceItem(RecycleItemView view, int index) =>
        Place(view, m_ItemStart[index], PaddingAcross + m_ItemColumn[index] * (ColumnWidth + m_Layout.Padding2));

    private void PlaceShown()
    {
        for (int i = 0; i < Shown.Count && Shown.IndexAt(i) < m_LaidOut; i++)
        {
            int index = Shown.IndexAt(i);
            Shown.SetPlacement(i, m_ItemStart[index], m_ItemLength[index]);
            if (Shown.ViewAt(i) is { } view)
                PlaceItem(view, index);
        }
        m_Placed = true;
    }

    /// <summary>Stores a new length for an item and lays everything from it out again.</summary>
    private void Remeasure(int index, double length)
    {
        if (m_Measured[index] && m_ItemLength[index] == length)
            return;
        Truncate(Math.Min(index, m_LaidOut), force: false);
        m_ItemLength[index] = length;
        m_Measured[index] = true;
    }

    /// <summary>Forgets the places of the items from <paramref name="index"/> on (their lengths stay known); their views stay until laid out again.</summary>
    private void Truncate(int index, bool force)
    {
        if (index >= m_LaidOut && !force)
            return;
        for (int i = index; i < m_LaidOut; i++)
            m_LaidOutLength -= m_ItemLength[i];
        if (index == 0)
            m_LaidOutLength = 0.0;
        m_LaidOut = Math.Min(m_LaidOut, index);
        for (int c = 0; c < m_Columns.Length; c++)
        {
            var column = m_Columns[c];
            while (column.Count > 0 && column[^1] >= index)
                column.RemoveAt(column.Count - 1);
            if (column.Count == 0)
            {
                m_ColumnEnd[c] = PaddingStart;
                continue;
            }
            int last = column[^1];
            m_ColumnEnd[c] = m_ItemStart[last] + m_ItemLength[last] + (m_ItemLength[last] > 0.0 ? m_Layout.Padding1 : 0);
        }
        m_Placed = false;
    }
}
