using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A recycling grid of equal cells: a fixed number of columns with rows growing down, or a fixed number of
/// rows with columns growing right. Item i sits in group i ÷ n (the row, or the column) at place i mod n.
/// The cell size is <see cref="ItemSize"/>, or the size of the first item view made when that is zero.
/// </summary>
public sealed class RecycleGridView : RecycleViewBase
{
    public enum GridFixedType
    {
        ColumnCountFixed = 0,
        RowCountFixed = 1,
    }

    private const int MaxNewItemsPerPass = 512;
    private const int MaxPasses = 2;

    public const string LOG_BAD_GROUP_COUNT = "Recycle grid {0}: {1} items a row or column taken as 1";

    [SerializeField] private GridFixedType m_FixedType;
    [SerializeField] private int m_FixedGroupCount = 1;
    [SerializeField] private Vector2 m_ItemSize;
    [SerializeField] private Vector2 m_ItemPadding;

    private Func<RecycleGridView, int, int, int, RecycleItemView?>? m_Provider;
    private Vector2 m_CellSize;
    private bool m_Placed;

    public GridFixedType FixedType => m_FixedType;

    /// <summary>Items a row (columns fixed) or a column (rows fixed).</summary>
    public int FixedGroupCount => m_FixedGroupCount;

    public override bool IsVertical => m_FixedType == GridFixedType.ColumnCountFixed;

    /// <summary>The cell size; zero takes the first item view's.</summary>
    public Vector2 ItemSize
    {
        get => m_ItemSize;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                return;
            m_ItemSize = Vector2.Max(value, Vector2.Zero);
            CellSizeChanged();
        }
    }

    /// <summary>The gaps between cells: x between columns, y between rows.</summary>
    public Vector2 ItemPadding
    {
        get => m_ItemPadding;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                return;
            m_ItemPadding = value;
            CellSizeChanged();
        }
    }

    /// <summary>Initialises the grid once with its count and the provider answering the view of (index, row, column).</summary>
    public void InitGridView(int count, Func<RecycleGridView, int, int, int, RecycleItemView?> provider)
    {
        if (!BeginInit(count))
            return;
        m_Provider = provider;
        EndInit();
    }

    /// <summary>
    /// Fixes the number of columns (rows growing down) or rows (columns growing right). On an initialised grid
    /// every item is asked for again; a change of direction takes the content back to its start.
    /// </summary>
    public void SetGridFixedGroupCount(GridFixedType fixedType, int count)
    {
        if (count < 1)
        {
            KDebug.LogWarning(LOG_BAD_GROUP_COUNT, SceneObject.Name, count);
            count = 1;
        }
        bool turned = fixedType != m_FixedType;
        m_FixedType = fixedType;
        m_FixedGroupCount = count;
        if (!IsInited)
            return;
        ReleaseAll();
        if (turned)
            Rehang();
        CellSizeChanged();
    }

    public void SetGridItemCount(int count, bool resetPosition = true) => SetItemCount(count, resetPosition);

    public int RowOf(int index) => IsVertical ? index / m_FixedGroupCount : index % m_FixedGroupCount;

    public int ColumnOf(int index) => IsVertical ? index % m_FixedGroupCount : index / m_FixedGroupCount;

    private protected override RecycleItemView? CallProvider(int index) => m_Provider?.Invoke(this, index, RowOf(index), ColumnOf(index));

    private protected override double ContentLength =>
        GroupCount == 0 ? PaddingStart + PaddingEnd : PaddingStart + GroupCount * GroupPitch - AlongPadding + PaddingEnd;

    private protected override double ItemStart(int index) => PaddingStart + index / m_FixedGroupCount * (double)GroupPitch;

    private protected override double ItemLength(int index) => AlongCell;

    private protected override void OnItemCountChanged()
    {
    }

    private protected override void OnReset()
    {
        if (m_ItemSize == Vector2.Zero)
            m_CellSize = Vector2.Zero;
        m_Placed = false;
    }

    private protected override void Measure(int index, RecycleItemView view)
    {
    }

    private protected override void LayoutItems()
    {
        for (int pass = 0; pass < MaxPasses && GroupCount > 0 && FillPass(); pass++)
        {
        }
        if (!m_Placed)
            PlaceShown();
        SetContentLength(ContentLength);
    }

    private protected override void ShowItem(int index)
    {
        var view = ProvideItem(index);
        if (view != null)
        {
            view.Row = RowOf(index);
            view.Column = ColumnOf(index);
            if (m_CellSize == Vector2.Zero)
                LearnCellSize(view);
            PlaceCell(view, index);
        }
        Shown.Add(index, view, ItemStart(index), AlongCell);
    }

    /// <summary>One round of releasing and asking; until the first item view tells the cell size, only that one.</summary>
    private bool FillPass()
    {
        if (Cell == Vector2.Zero)
            return SyncShownRange(0, 0, 0, 0, 1);
        double offset = ViewOffset - PaddingStart;
        double view = ViewPortSize;
        double margin = CacheMargin;
        return SyncShownRange(FirstOfGroup(offset - 2.0 * margin), LastOfGroup(offset + view + 2.0 * margin),
            FirstOfGroup(offset - margin), LastOfGroup(offset + view + margin), MaxNewItemsPerPass);
    }

    private int GroupCount => (ItemTotalCount + m_FixedGroupCount - 1) / m_FixedGroupCount;

    private Vector2 Cell => m_ItemSize != Vector2.Zero ? m_ItemSize : m_CellSize;

    private float AlongCell => IsVertical ? Cell.Y : Cell.X;

    private float AlongPadding => IsVertical ? m_ItemPadding.Y : m_ItemPadding.X;

    private float GroupPitch => AlongCell + AlongPadding;

    private int GroupAt(double offset)
    {
        float pitch = GroupPitch;
        if (pitch <= 0f)
            return 0;
        return (int)Math.Clamp(Math.Floor(offset / pitch), 0, GroupCount - 1);
    }

    private int FirstOfGroup(double offset) => GroupAt(offset) * m_FixedGroupCount;

    private int LastOfGroup(double offset) => Math.Min(ItemTotalCount, (GroupAt(offset) + 1) * m_FixedGroupCount) - 1;

    private void PlaceCell(RecycleItemView view, int index)
    {
        float acrossPitch = IsVertical ? Cell.X + m_ItemPadding.X : Cell.Y + m_ItemPadding.Y;
        Place(view, ItemStart(index), PaddingAcross + index % m_FixedGroupCount * (double)acrossPitch);
    }

    private void PlaceShown()
    {
        for (int i = 0; i < Shown.Count; i++)
        {
            int index = Shown.IndexAt(i);
            var view = Shown.ViewAt(i);
            if (view != null)
                PlaceCell(view, index);
            Shown.SetPlacement(i, ItemStart(index), AlongCell);
        }
        m_Placed = true;
    }

    private void LearnCellSize(RecycleItemView view)
    {
        m_CellSize = view.RectTransform.Rect.Size;
        m_Placed = false;
    }

    private protected override void OnLayoutSettingsChanged() => CellSizeChanged();

    private void CellSizeChanged()
    {
        m_Placed = false;
        Refresh();
    }
}
