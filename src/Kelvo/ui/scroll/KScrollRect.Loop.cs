using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Loop mode: a fixed set of item views recycled across an arbitrarily long list, the head panel and the
// choose panel.
public partial class KScrollRect
{
    private bool _useLoop;
    private int _loopIndex;
    private int _loopMaxCount;
    private int _loopCacheCount;
    private readonly List<RectTransform> _loopItems = new();
    private GridLayoutGroup? m_gridLayoutGroup;

    // The content's movement while a move recycles (zero when recycling is asked for from outside).
    private Vector2 m_LoopDirection;

    /// <summary>Items per row (per column in a horizontal list) that move together.</summary>
    public int gridConstraintCount = 1;

    /// <summary>The grid's spacing, added to an item's size when it is recycled.</summary>
    public Vector2 gridPadding;

    /// <summary>Refill the view that moved to the back with entry number <c>index</c> (counted from 1).</summary>
    public Action<int>? onLoopFront;

    /// <summary>Refill the view that moved to the front with entry number <c>index</c>.</summary>
    public Action<int>? onLoopBack;

    public bool UseLoop => _useLoop;

    /// <summary>The content's grid layout, read when the view first runs.</summary>
    public GridLayoutGroup? gridLayoutGroup => m_gridLayoutGroup;

    public int LoopMaxCount => _loopMaxCount;

    public int LoopCacheCount => _loopCacheCount;

    /// <summary>The recycled item views in display order.</summary>
    public IReadOnlyList<RectTransform> LoopItems => _loopItems;

    public float FirstLoopItemHeight => _loopItems.Count > 0 ? Height(_loopItems[0]) : 0f;

    public float FirstLoopItemWidth => _loopItems.Count > 0 ? Width(_loopItems[0]) : 0f;

    public float LastLoopItemHeight => _loopItems.Count > 0 ? Height(_loopItems[^1]) : 0f;

    public float LastLoopItemWidth => _loopItems.Count > 0 ? Width(_loopItems[^1]) : 0f;

    public float TopItemHeight => Height(m_TopItem);

    public float TopItemWidth => Width(m_TopItem);

    public float BottomItemHeight => Height(m_BottomItem);

    public float BottomItemWidth => Width(m_BottomItem);

    /// <summary>Starts recycling over <paramref name="items"/> with entry <paramref name="curIndex"/> (from 1) first.</summary>
    public void InitLoop(List<RectTransform>? items, int curIndex)
    {
        SetItems(items);
        _loopIndex = curIndex - 1;
        m_IsRelease = m_ReleasePosition != ReleasePosition.None;
        if (_loopIndex != 0)
            return;
        ContentPosition = Vector2.Zero;
        m_ContentStartPosition = Vector2.Zero;
    }

    public void ResetLoop(List<RectTransform>? items)
    {
        SetItems(items);
        m_IsRelease = m_ReleasePosition != ReleasePosition.None;
    }

    /// <summary>The number of entries; recycling runs when there are fewer item views (and at least one).</summary>
    public void SetLoopMax(int n)
    {
        _loopMaxCount = n;
        _useLoop = _loopItems.Count > 0 && _loopItems.Count < n;
        ResetReleasePos();
    }

    /// <summary>How many views of <paramref name="item"/>'s height fill the viewport; 0 without an item or a height.</summary>
    public int GetLoopMax(RectTransform? item)
    {
        float height = Height(item);
        return height > 0f ? (int)MathF.Ceiling(ViewHeight / height) : 0;
    }

    public void SetIndex(int i)
    {
        Clean();
        ContentPosition = Vector2.Zero;
        _loopIndex = i - 1;
    }

    public int GetIndex() => _loopIndex;

    public void AddCurrentIndex(int n) => _loopIndex += n;

    /// <summary>Chooses an entry (loop numbering; negative for none) and places the choose panel before it.</summary>
    public void SetChooseIndex(int i)
    {
        m_ChooseIndex = i;
        if (m_ChoosePanel.IsAlive())
            m_ChoosePanel.SceneObject.SetActive(false);
        PlaceChoosePanel();
    }

    /// <summary>
    /// Recycles one row (column) when the content has scrolled far enough: the front row once it (and its
    /// spacing) is wholly hidden before the view while the back needs filling, the back row once the front
    /// needs filling. Only the end the content moves toward is looked at, so a row that has just moved never
    /// moves straight back.
    /// </summary>
    public void ResetLoopPosition()
    {
        if (!_useLoop || _loopItems.Count == 0)
            return;
        UpdateBounds();
        var cmin = m_ContentBounds.Min;
        var cmax = m_ContentBounds.Max;
        var vmin = m_ViewBounds.Min;
        var vmax = m_ViewBounds.Max;
        if (m_Vertical)
        {
            float top = cmax.Y - vmax.Y;
            float bottom = vmin.Y - cmin.Y;
            float firstRow = FirstLoopItemHeight + gridPadding.Y + TopItemHeight;
            if (m_LoopDirection.Y >= 0f && HasMore && bottom < LastLoopItemHeight + gridPadding.Y + BottomItemHeight && top > firstRow + HeadPanelHeight)
                RecycleForward(vertical: true);
            else if (m_LoopDirection.Y <= 0f && _loopIndex > 0 && top < firstRow)
                RecycleBackward(vertical: true);
            UpdateHeadPanel(vertical: true);
            PlaceChoosePanel();
        }
        if (m_Horizontal)
        {
            float left = vmin.X - cmin.X;
            float right = cmax.X - vmax.X;
            float firstColumn = FirstLoopItemWidth + gridPadding.X + TopItemWidth;
            if (m_LoopDirection.X <= 0f && HasMore && right < LastLoopItemWidth + gridPadding.X + BottomItemWidth && left > firstColumn + HeadPanelWidth)
                RecycleForward(vertical: false);
            else if (m_LoopDirection.X >= 0f && _loopIndex > 0 && left < firstColumn)
                RecycleBackward(vertical: false);
            UpdateHeadPanel(vertical: false);
        }
    }

    private bool HasMore => _loopCacheCount + _loopIndex < _loopMaxCount;

    private float HeadPanelHeight => m_HeadPanel.IsAlive() && m_HeadPanel.SceneObject.ActiveSelf ? m_HeadPanel.Rect.Height : 0f;

    private float HeadPanelWidth => m_HeadPanel.IsAlive() && m_HeadPanel.SceneObject.ActiveSelf ? m_HeadPanel.Rect.Width : 0f;

    private void SetItems(List<RectTransform>? items)
    {
        _loopItems.Clear();
        if (items != null)
            _loopItems.AddRange(items.Where(item => item.IsAlive()));
        _loopCacheCount = _loopItems.Count;
    }

    /// <summary>The front row goes to the back; each of its views is refilled with the next entry (none past the last).</summary>
    private void RecycleForward(bool vertical)
    {
        int moved = MoveRow(frontToBack: true, vertical);
        for (int i = 0; i < moved; i++)
        {
            _loopIndex++;
            int entry = _loopCacheCount + _loopIndex;
            if (entry <= _loopMaxCount)
                Notify(onLoopFront, entry);
        }
        ResetReleasePos();
    }

    /// <summary>The back row goes to the front; each of its views is refilled with the entry before the first.</summary>
    private void RecycleBackward(bool vertical)
    {
        int moved = MoveRow(frontToBack: false, vertical);
        for (int i = 0; i < moved; i++)
        {
            if (_loopIndex >= 1 && _loopIndex <= _loopMaxCount)
                Notify(onLoopBack, _loopIndex);
            _loopIndex--;
        }
        ResetReleasePos();
    }

    private void Notify(Action<int>? action, int entry)
    {
        if (action != null && m_IsEnable)
            action(entry);
    }

    /// <summary>Moves up to one row of views to the other end and shifts the content so nothing jumps on screen.</summary>
    private int MoveRow(bool frontToBack, bool vertical)
    {
        int count = Math.Min(Math.Max(1, gridConstraintCount), _loopItems.Count);
        RectTransform? first = null;
        for (int i = 0; i < count; i++)
        {
            RectTransform view;
            if (frontToBack)
            {
                view = _loopItems[0];
                _loopItems.RemoveAt(0);
                PlaceBefore(view, m_BottomItem);
                _loopItems.Add(view);
            }
            else
            {
                view = _loopItems[^1];
                _loopItems.RemoveAt(_loopItems.Count - 1);
                PlaceAfter(view, m_TopItem);
                _loopItems.Insert(0, view);
            }
            first ??= view;
        }
        var shift = vertical ? new Vector2(0f, Height(first) + gridPadding.Y) : new Vector2(Width(first) + gridPadding.X, 0f);
        bool subtract = vertical == frontToBack;
        Shift(subtract ? -shift : shift);
        return count;
    }

    /// <summary>Shows the head panel first while the list is at its start, shifting the content by its size on a change.</summary>
    private void UpdateHeadPanel(bool vertical)
    {
        if (!m_HeadPanel.IsAlive())
            return;
        bool show = _loopIndex <= 0;
        var head = m_HeadPanel.SceneObject;
        if (head.ActiveSelf == show)
            return;
        if (show)
            m_HeadPanel.SetAsFirstSibling();
        head.SetActive(show);
        var size = vertical ? new Vector2(0f, m_HeadPanel.Rect.Height) : new Vector2(m_HeadPanel.Rect.Width, 0f);
        Shift(show ? size : -size);
    }

    /// <summary>Keeps the choose panel just before the chosen entry while its view is shown (vertical lists).</summary>
    private void PlaceChoosePanel()
    {
        if (!m_Vertical || m_ChooseIndex < 0 || !m_ChoosePanel.IsAlive())
            return;
        var panel = m_ChoosePanel.SceneObject;
        bool shown = panel.ActiveSelf;
        if (m_ChooseIndex < _loopIndex)
        {
            if (!shown)
                return;
            panel.SetActive(false);
            Shift(new Vector2(0f, -m_ChoosePanel.Rect.Height));
        }
        else if (m_ChooseIndex < _loopIndex + _loopItems.Count)
        {
            if (shown)
                return;
            panel.SetActive(true);
            PlaceBefore(m_ChoosePanel, _loopItems[m_ChooseIndex - _loopIndex]);
        }
        else if (!shown)
        {
            panel.SetActive(true);
            m_ChoosePanel.SetAsLastSibling();
        }
    }

    private void Shift(Vector2 by)
    {
        ContentPosition += by;
        m_ContentStartPosition += by;
    }

    /// <summary>Makes <paramref name="view"/> the sibling just before <paramref name="anchor"/>, or the last child without one.</summary>
    private static void PlaceBefore(Transform view, Transform? anchor)
    {
        if (!anchor.IsAlive() || anchor.Parent != view.Parent)
        {
            view.SetAsLastSibling();
            return;
        }
        int index = anchor.GetSiblingIndex();
        view.SetSiblingIndex(view.GetSiblingIndex() < index ? index - 1 : index);
    }

    /// <summary>Makes <paramref name="view"/> the sibling just after <paramref name="anchor"/>, or the first child without one.</summary>
    private static void PlaceAfter(Transform view, Transform? anchor)
    {
        if (!anchor.IsAlive() || anchor.Parent != view.Parent)
        {
            view.SetAsFirstSibling();
            return;
        }
        int index = anchor.GetSiblingIndex();
        view.SetSiblingIndex(view.GetSiblingIndex() < index ? index : index + 1);
    }

    private static float Height(RectTransform? rect) => rect.IsAlive() ? rect.Rect.Height : 0f;

    private static float Width(RectTransform? rect) => rect.IsAlive() ? rect.Rect.Width : 0f;
}
