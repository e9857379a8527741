using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// What the recycling list, grid and staggered grid share. The view sits on the object of an engine scroll
/// view and lays out, inside its content, only the items that are visible plus a small margin: a provider
/// (given once, at initialisation) makes the view of an item when it comes into sight, and views that leave
/// go back to a pool per item template name, to be reused for the next item of that template. The content
/// is hung from the viewport's start edge (the top, or the left) and sized to the whole list, so the scroll
/// view drags, flings and springs back as usual. A view can snap items to a point of the viewport.
/// </summary>
[RequireComponent(typeof(ScrollRect))]
public abstract partial class RecycleViewBase : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ItemCorner
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public const string LOG_INITIALISED_TWICE = "Recycle view {0} is initialised already: set its item count instead";
    public const string LOG_NOT_INITIALISED = "Recycle view {0} is not initialised";
    public const string LOG_NO_CONTENT = "Recycle view {0}: its scroll view has no content";
    public const string LOG_NEGATIVE_COUNT = "Recycle view {0}: item count {1} taken as 0";
    public const string LOG_FOREIGN_VIEW = "Recycle view {0}: the provider of item {1} answered a view this view did not make or already shows";

    [SerializeField] private float m_CacheMargin = 50f;
    [SerializeField] private float m_PaddingStart;
    [SerializeField] private float m_PaddingEnd;
    [SerializeField] private float m_PaddingAcross;

    private readonly RecycleItemPool m_Pool = new();
    private readonly List<RecycleItemView> m_TakenByProvider = new();
    private readonly Vector3[] m_Corners = new Vector3[4];
    private readonly Action<Vector2> m_OnScrolled;
    private ScrollRect? m_ScrollRect;
    private int m_ItemCount;
    private bool m_IsInited;
    private bool m_IsDragging;
    private bool m_InLayout;
    private bool m_InProvider;

    public Action<PointerEventData>? OnBeginDragAction;
    public Action<PointerEventData>? OnDragingAction;
    public Action<PointerEventData>? OnEndDragAction;

    protected RecycleViewBase()
    {
        m_OnScrolled = _ => Refresh();
    }

    /// <summary>True when the items run down (the content scrolls vertically), false when they run right.</summary>
    public abstract bool IsVertical { get; }

    /// <summary>The engine scroll view this view drives (its value-changed event, its content).</summary>
    public ScrollRect? ScrollRect => m_ScrollRect.IsAlive() ? m_ScrollRect : m_ScrollRect = GetComponent<ScrollRect>();

    public RectTransform? Content => ScrollRect?.Content;

    public RectTransform ViewPort => ScrollRect?.ViewRect ?? (RectTransform)Transform;

    public bool IsInited => m_IsInited;

    public int ItemTotalCount => m_ItemCount;

    public bool IsDragging => m_IsDragging;

    /// <summary>How far beyond the viewport (canvas units) items are made before they come into sight; they go at twice that.</summary>
    public float CacheMargin
    {
        get => m_CacheMargin;
        set => m_CacheMargin = float.IsFinite(value) ? Math.Max(0f, value) : m_CacheMargin;
    }

    /// <summary>Space before the first item along the scroll axis.</summary>
    public float PaddingStart
    {
        get => m_PaddingStart;
        set => SetPadding(ref m_PaddingStart, value);
    }

    /// <summary>Space after the last item along the scroll axis.</summary>
    public float PaddingEnd
    {
        get => m_PaddingEnd;
        set => SetPadding(ref m_PaddingEnd, value);
    }

    /// <summary>Space before the first column (grids; list items keep their own place across).</summary>
    public float PaddingAcross
    {
        get => m_PaddingAcross;
        set => SetPadding(ref m_PaddingAcross, value);
    }

    public int ShownItemCount => Shown.Count;

    public float ViewPortWidth => ViewPort.Rect.Width;

    public float ViewPortHeight => ViewPort.Rect.Height;

    /// <summary>The viewport's length along the scroll axis.</summary>
    public float ViewPortSize => IsVertical ? ViewPortHeight : ViewPortWidth;

    /// <summary>How far the content has been scrolled past the viewport's start edge; negative while it is pulled before its start.</summary>
    public float ContentOffset => (float)ViewOffset;

    private protected ShownItems Shown { get; } = new();

    private protected double ViewOffset
    {
        get
        {
            var content = Content;
            if (content == null)
                return 0.0;
            return IsVertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        }
    }

    /// <summary>Registers the factory that makes a new item view of a template (its scene object; the view adds what it needs).</summary>
    public void RegisterItemFactory(string templateName, Func<SceneObject?> create) => m_Pool.Register(templateName, create, sizedAsPage: false);

    /// <summary>As <see cref="RegisterItemFactory"/>, each new view sized to the scroll view's rectangle: one item a page.</summary>
    public void RegisterPageItemFactory(string templateName, Func<SceneObject?> create) => m_Pool.Register(templateName, create, sizedAsPage: true);

    /// <summary>Item views of the template are copies of <paramref name="template"/>.</summary>
    public void RegisterItemTemplate(string templateName, SceneObject template) =>
        RegisterItemFactory(templateName, () => template.IsAlive() ? Instantiate(template, Content) : null);

    /// <summary>The view showing item <paramref name="index"/>, or none when it is not shown (or shown empty).</summary>
    public RecycleItemView? GetShownItemByItemIndex(int index) => Shown.ViewOf(index);

    /// <summary>The view at place <paramref name="position"/> among the shown items (in index order), or none.</summary>
    public RecycleItemView? GetShownItemByIndex(int position) =>
        position >= 0 && position < Shown.Count ? Shown.ViewAt(position) : null;

    /// <summary>A corner of an item view in the viewport's space, measured from the viewport's top-left corner (y is negative below it).</summary>
    public Vector3 GetItemCornerPosInViewPort(RecycleItemView? item, ItemCorner corner = ItemCorner.BottomLeft)
    {
        if (!item.IsAlive())
            return Vector3.Zero;
        item.RectTransform.GetWorldCorners(m_Corners);
        var viewPort = ViewPort;
        var local = viewPort.InverseTransformPoint(m_Corners[(int)corner]);
        var rect = viewPort.Rect;
        return new Vector3(local.X - rect.XMin, local.Y - rect.YMax, local.Z);
    }

    /// <summary>Sets the item count, keeping what is known of the items that remain; the content goes back to its start unless told not to.</summary>
    public void SetItemCount(int count, bool resetPosition = true)
    {
        if (!RequireInited())
            return;
        count = CheckedCount(count);
        ReleaseFrom(count);
        m_ItemCount = count;
        OnItemCountChanged();
        if (resetPosition)
            ResetPosition();
        Refresh();
    }

    /// <summary>Asks the provider again for every shown item (the data behind them changed), keeping the position.</summary>
    public void RefreshAllShownItems()
    {
        if (!RequireInited())
            return;
        ReleaseAll();
        Refresh();
    }

    /// <summary>Drops every shown item, forgets what was measured and shows the list again from its start.</summary>
    public void ResetView()
    {
        if (!RequireInited())
            return;
        ReleaseAll();
        OnReset();
        ResetPosition();
        Refresh();
    }

    /// <summary>Stops the content where it is: no coasting, no snapping.</summary>
    public void StopMovement()
    {
        ScrollRect?.StopMovement();
        CancelSnap();
    }

    /// <summary>Re-measures a shown item whose view changed size and lays the list out again.</summary>
    public void OnItemSizeChanged(int index)
    {
        if (!m_IsInited)
            return;
        var view = Shown.ViewOf(index);
        if (view != null)
            Measure(index, view);
        Refresh();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        m_IsDragging = true;
        CancelSnap();
        OnBeginDragAction?.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData) => OnDragingAction?.Invoke(eventData);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        m_IsDragging = false;
        OnEndDragAction?.Invoke(eventData);
    }

    protected override void OnEnable()
    {
        ScrollRect?.OnValueChanged.AddListener(m_OnScrolled);
        Refresh();
    }

    protected override void OnDisable()
    {
        ScrollRect?.OnValueChanged.RemoveListener(m_OnScrolled);
        m_IsDragging = false;
    }

    /// <summary>After the scroll view's own step: snap, then lay out what the new position shows.</summary>
    protected override void LateUpdate()
    {
        if (!m_IsInited)
            return;
        StepSnap(Time.UnscaledDeltaTime);
        Refresh();
        UpdateSnapNearest();
        StartSnapWhenResting();
    }

    /// <summary>Marks the view initialised with its first count, hanging the content from the viewport's start; false (logged) when it cannot be.</summary>
    private protected bool BeginInit(int count)
    {
        if (m_IsInited)
        {
            KDebug.LogError(LOG_INITIALISED_TWICE, SceneObject.Name);
            return false;
        }
        var scrollRect = ScrollRect;
        if (scrollRect?.Content == null)
        {
            KDebug.LogError(LOG_NO_CONTENT, SceneObject.Name);
            return false;
        }
        HangContent(scrollRect);
        m_ItemCount = CheckedCount(count);
        m_IsInited = true;
        OnItemCountChanged();
        return true;
    }

    /// <summary>Finishes the initialisation: the first layout.</summary>
    private protected void EndInit()
    {
        ResetPosition();
        Refresh();
    }

    /// <summary>Lays out what the current position shows; does nothing while a layout is running (a provider calling back).</summary>
    private protected void Refresh()
    {
        if (!m_IsInited || m_InLayout || Content == null)
            return;
        m_InLayout = true;
        try
        {
            LayoutItems();
        }
        finally
        {
            m_InLayout = false;
            m_Pool.HideParked();
        }
    }

    /// <summary>The derived view's provider, called for an item coming into sight.</summary>
    private protected abstract RecycleItemView? CallProvider(int index);

    /// <summary>Shows what the current position shows: releases what left, asks for what came, places the views.</summary>
    private protected abstract void LayoutItems();

    /// <summary>The count changed (<see cref="ItemTotalCount"/>); the items past it are released already.</summary>
    private protected abstract void OnItemCountChanged();

    /// <summary>Forget every measurement (nothing is shown).</summary>
    private protected abstract void OnReset();

    /// <summary>A shown item view may have a new length; store it.</summary>
    private protected abstract void Measure(int index, RecycleItemView view);

    /// <summary>Where an item starts along the axis, from the content's start.</summary>
    private protected abstract double ItemStart(int index);

    /// <summary>The item's length along the axis.</summary>
    private protected abstract double ItemLength(int index);

    /// <summary>A padding or spacing changed: items move.</summary>
    private protected abstract void OnLayoutSettingsChanged();

    /// <summary>The whole content's length along the axis.</summary>
    private protected abstract double ContentLength { get; }

    private protected bool RequireInited()
    {
        if (m_IsInited)
            return true;
        KDebug.LogError(LOG_NOT_INITIALISED, SceneObject.Name);
        return false;
    }

    private void SetPadding(ref float field, float value)
    {
        if (!float.IsFinite(value) || value == field)
            return;
        field = value;
        OnLayoutSettingsChanged();
    }

    private int CheckedCount(int count)
    {
        if (count >= 0)
            return count;
        KDebug.LogWarning(LOG_NEGATIVE_COUNT, SceneObject.Name, count);
        return 0;
    }

    private void ResetPosition()
    {
        StopMovement();
        SetViewOffset(0.0);
    }

}
