using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The list's edges. The end-of-list callback fires each time the list arrives at its first (top) or last
/// (bottom) item. The load-more tip is an item at the top (index -1, before the first) or the bottom (the
/// last item) that the user pulls open: past <see cref="mLoadingTipItemHeight"/> it waits for the release,
/// released it waits for the load, and the scripts say when the data came and when to fold it again.
/// </summary>
public sealed partial class RecycleListHelper
{
    public enum LoadingTipStatus
    {
        None = 0,
        WaitContinureDrag = 1,
        WaitRelease = 2,
        WaitLoad = 3,
        Loaded = 4,
    }

    public const string LOG_BAD_TIP_STATUS = "Recycle list {0}: {1} is no load tip status";

    public Action<SceneObject>? mStateCB;
    public Action? mEndCB;
    public bool mIsAtEnd;
    public LoadingTipStatus mLoadingTipStatus = LoadingTipStatus.None;
    /// <summary>Configuration only.</summary>
    public float mDataLoadedTipShowLeftTime;
    public float mLoadingTipItemHeight = 100f;
    /// <summary>True when the edge callbacks and the tip are at the top, false at the bottom.</summary>
    public bool mLoadMoreItemTopOrBottom = true;

    private UIEvent<Vector2>? m_EdgeEvent;
    private Action<Vector2>? m_TopEdgeHandler;
    private Action<Vector2>? m_BottomEdgeHandler;
    private Action<PointerEventData>? m_TopDragHandler;
    private Action<PointerEventData>? m_BottomDragHandler;
    private Action<PointerEventData>? m_TipEndDragHandler;

    /// <summary>Calls <paramref name="cb"/> each time the list arrives at its top (<paramref name="topOrBottom"/>) or bottom edge.</summary>
    public void setEndCB(Action? cb, bool topOrBottom)
    {
        mEndCB = cb;
        var list = List;
        if (cb == null || list?.ScrollRect == null)
            return;
        RemoveEdgeHandlers();
        m_TopEdgeHandler ??= _ => OnScrolled(top: true);
        m_BottomEdgeHandler ??= _ => OnScrolled(top: false);
        m_EdgeEvent = list.ScrollRect.OnValueChanged;
        m_EdgeEvent.AddListener(topOrBottom ? m_TopEdgeHandler : m_BottomEdgeHandler);
    }

    /// <summary>Installs the load-more tip at the top (<paramref name="topOrBottom"/>, the item -1) or the bottom (the last item); <paramref name="stateCB"/> shows each state.</summary>
    public void setDropCB(Action<SceneObject>? stateCB, bool topOrBottom)
    {
        mLoadMoreItemTopOrBottom = topOrBottom;
        mStateCB = stateCB;
        var list = List;
        if (stateCB == null || list == null)
            return;
        m_TopDragHandler ??= _ => OnTipDragged(top: true);
        m_BottomDragHandler ??= _ => OnTipDragged(top: false);
        m_TipEndDragHandler ??= _ => OnTipReleased();
        list.HasLeadingItem = topOrBottom;
        list.OnDragingAction = topOrBottom ? m_TopDragHandler : m_BottomDragHandler;
        list.OnEndDragAction = m_TipEndDragHandler;
    }

    public LoadingTipStatus GetLoadTipStatus() => mLoadingTipStatus;

    public void SetLoadTipStatus(LoadingTipStatus s)
    {
        if (Enum.IsDefined(s))
            mLoadingTipStatus = s;
        else
            KDebug.LogError(LOG_BAD_TIP_STATUS, SceneObject.Name, (int)s);
    }

    /// <summary>The data asked for arrived: the tip shows as loaded and every shown item is asked for again.</summary>
    public void PullDoneShow()
    {
        mLoadingTipStatus = LoadingTipStatus.Loaded;
        var list = List;
        if (list == null)
            return;
        if (TipItem(list) is { } tip)
            ResizeTip(list, tip);
        list.RefreshAllShownItems();
    }

    /// <summary>The tip folds away: back to <see cref="LoadingTipStatus.None"/>, height 0.</summary>
    public void PullDoneHide()
    {
        mLoadingTipStatus = LoadingTipStatus.None;
        var list = List;
        if (list == null || TipItem(list) is not { } tip)
            return;
        UpdateLoadingTip(tip.SceneObject);
        list.OnItemSizeChanged(tip.ItemIndex);
    }

    /// <summary>Sizes the tip item for the status (0 folded, <see cref="mLoadingTipItemHeight"/> open) and lets the scripts show it.</summary>
    public void UpdateLoadingTip(SceneObject? item)
    {
        if (!item.IsAlive())
            return;
        var list = List;
        var view = item.GetComponent<RecycleItemView>();
        if (list != null && view != null)
            ResizeTip(list, view);
        mStateCB?.Invoke(item);
    }

    public bool isLastItemShow() => List is { } list && list.ItemTotalCount > 0 && list.GetShownItemByItemIndex(list.ItemTotalCount - 1) != null;

    public bool isTopItemShow() => List is { } list && list.ItemTotalCount > 0 && list.GetShownItemByItemIndex(0) != null;

    private void RemoveEdgeHandlers()
    {
        if (m_EdgeEvent == null)
            return;
        if (m_TopEdgeHandler != null)
            m_EdgeEvent.RemoveListener(m_TopEdgeHandler);
        if (m_BottomEdgeHandler != null)
            m_EdgeEvent.RemoveListener(m_BottomEdgeHandler);
        m_EdgeEvent = null;
    }

    /// <summary>Whether the list is at its edge now; calls the end callback when it just arrived.</summary>
    private void OnScrolled(bool top)
    {
        var list = List;
        if (list == null)
            return;
        bool atEnd = top ? AtTop(list) : AtBottom(list);
        if (atEnd == mIsAtEnd)
            return;
        mIsAtEnd = atEnd;
        if (atEnd)
            mEndCB?.Invoke();
    }

    /// <summary>The first item is shown and its bottom edge is below the viewport's top, or there are no items.</summary>
    private static bool AtTop(RecycleListView list)
    {
        if (list.ItemTotalCount == 0)
            return true;
        var first = list.GetShownItemByItemIndex(0);
        return first != null && list.GetItemCornerPosInViewPort(first).Y < 0f;
    }

    /// <summary>The last item is shown and its bottom edge is at most its height below the viewport's bottom, or there are no items.</summary>
    private static bool AtBottom(RecycleListView list)
    {
        if (list.ItemTotalCount == 0)
            return true;
        var last = list.GetShownItemByItemIndex(list.ItemTotalCount - 1);
        return last != null && list.GetItemCornerPosInViewPort(last).Y + list.ViewPortSize >= -last.RectTransform.Rect.Height;
    }

    /// <summary>The tip (item -1 at the top, the last at the bottom) when it is shown.</summary>
    private RecycleItemView? TipItem(RecycleListView list) =>
        list.GetShownItemByItemIndex(mLoadMoreItemTopOrBottom ? -1 : list.ItemTotalCount - 1);

    /// <summary>The item next to the tip: the first at the top, the second-to-last at the bottom.</summary>
    private RecycleItemView? TipNeighbour(RecycleListView list) =>
        list.GetShownItemByItemIndex(mLoadMoreItemTopOrBottom ? 0 : list.ItemTotalCount - 2);

    /// <summary>The tip and its neighbour are shown while the tip is folded or waiting for the release.</summary>
    private bool TipCanMove(RecycleListView list, out RecycleItemView tip, out RecycleItemView neighbour)
    {
        tip = null!;
        neighbour = null!;
        if (list.ShownItemCount == 0 || mLoadingTipStatus is not (LoadingTipStatus.None or LoadingTipStatus.WaitRelease))
            return false;
        if (TipItem(list) is not { } shownTip || TipNeighbour(list) is not { } shownNeighbour)
            return false;
        tip = shownTip;
        neighbour = shownNeighbour;
        return true;
    }

    private void OnTipDragged(bool top)
    {
        var list = List;
        if (list == null || !TipCanMove(list, out var tip, out var neighbour))
            return;
        if (top)
            DragTopTip(list, tip);
        else
            DragBottomTip(list, tip, neighbour);
    }

    /// <summary>Pulled down past the tip's height it waits for the release, standing in the gap above the first item; pushed back it folds.</summary>
    private void DragTopTip(RecycleListView list, RecycleItemView tip)
    {
        bool pulled = list.ContentOffset < -mLoadingTipItemHeight;
        if (pulled && mLoadingTipStatus == LoadingTipStatus.None)
        {
            mLoadingTipStatus = LoadingTipStatus.WaitRelease;
            UpdateLoadingTip(tip.SceneObject);
            list.SetItemStart(tip, -mLoadingTipItemHeight);
        }
        else if (!pulled && mLoadingTipStatus == LoadingTipStatus.WaitRelease)
        {
            mLoadingTipStatus = LoadingTipStatus.None;
            UpdateLoadingTip(tip.SceneObject);
            list.SetItemStart(tip, 0f);
        }
    }

    /// <summary>The second-to-last item pulled up past the tip's height above the viewport's end: the tip waits for the release.</summary>
    private void DragBottomTip(RecycleListView list, RecycleItemView tip, RecycleItemView neighbour)
    {
        float pulled = list.IsVertical
            ? list.GetItemCornerPosInViewPort(neighbour).Y + list.ViewPortSize
            : list.ViewPortSize - list.GetItemCornerPosInViewPort(neighbour, RecycleViewBase.ItemCorner.BottomRight).X;
        if (mLoadingTipItemHeight <= pulled && mLoadingTipStatus == LoadingTipStatus.None)
            mLoadingTipStatus = LoadingTipStatus.WaitRelease;
        else if (pulled < mLoadingTipItemHeight && mLoadingTipStatus == LoadingTipStatus.WaitRelease)
            mLoadingTipStatus = LoadingTipStatus.None;
        UpdateLoadingTip(tip.SceneObject);
    }

    /// <summary>Released: the list takes the tip's size, and a tip waiting for the release waits for the load.</summary>
    private void OnTipReleased()
    {
        var list = List;
        if (list == null || !TipCanMove(list, out var tip, out _))
            return;
        list.OnItemSizeChanged(tip.ItemIndex);
        if (mLoadingTipStatus != LoadingTipStatus.WaitRelease)
            return;
        mLoadingTipStatus = LoadingTipStatus.WaitLoad;
        UpdateLoadingTip(tip.SceneObject);
    }

    /// <summary>Height 0 folded, the tip height open, unchanged while the user must pull on; a bottom tip keeps its top edge.</summary>
    private void ResizeTip(RecycleListView list, RecycleItemView tip)
    {
        if (mLoadingTipStatus == LoadingTipStatus.WaitContinureDrag)
            return;
        float height = mLoadingTipStatus == LoadingTipStatus.None ? 0f : mLoadingTipItemHeight;
        var axis = list.IsVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        tip.RectTransform.SetSizeWithCurrentAnchors(axis, height);
        if (tip.ItemIndex >= 0 && tip.ParentView == list)
            list.SetItemStart(tip, list.GetItemStart(tip.ItemIndex));
    }
}
