using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The framework's scroll view: the content is dragged inside the viewport with elastic edges, flung with
/// inertia and sprung back into bounds. In loop mode a fixed set of item views is recycled from one end of
/// the content to the other while the scripts refill them; a pull-to-release label asks for more entries
/// past the last one; drags can be forwarded to other scroll views. All coordinates are in the viewport's
/// local space and positions are the content's anchored position.
/// </summary>
public partial class KScrollRect : KUIBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, ICanvasElement
{
    public enum ReleasePosition
    {
        None = 0,
        Down = 1,
        Top = 2,
    }

    public enum ReleaseEndShow
    {
        Hide = 0,
        ShowEndHint = 1,
    }

    public const float InertiaStep = 5.0f;
    public const float InertiaSpeed = 5.0f;
    public const float OutInertiaSpeed = 30.0f;
    public const float ElasticTime = 0.1f;
    public const float _releaseBorder = 50.0f;
    public const string SwipeUpKey = "common_c_089";
    public const string ReleaseKey = "common_c_084";
    public const string EndOfHistoryKey = "common_c_085";
    public const string LOG_NO_RELEASE_TEXT = "释放刷新找不到Text";
    public const string LOG_BAD_RELEASE_POSITION = "Scroll设置错误";

    public bool m_Horizontal;
    public bool m_Vertical = true;
    public RectTransform? m_Viewport;
    public RectTransform? m_Content;
    [SerializeField] private float m_clampedLength;
    public RectTransform? m_HeadPanel;
    public RectTransform? m_ChoosePanel;
    /// <summary>A configuration flag with no effect on behaviour.</summary>
    public bool m_OpenChoosePanel;
    [SerializeField] private int m_ChooseIndex = -1;
    public RectTransform? m_TopItem;
    public RectTransform? m_BottomItem;
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    private bool m_Dragging;
    private int m_InBoundsAt = -1;
    private bool m_IsEnable;

    private Action<PointerEventData>? m_ScrollBeginDragAction;
    private Action<PointerEventData>? m_ScrollDragAction;
    private Action<PointerEventData>? m_ScrollEndDragAction;
    [SerializeField] private List<KScrollRect> m_ScrollList = new();

    public Action? onDragBegin;
    public Action? onDragEnd;
    public Action? onDraging;
    public Action? onPointerDown;

    public bool IsDragging => m_Dragging;

    public bool IsEnable => m_IsEnable;

    /// <summary>How far past the bounds a move may go before it counts as out of bounds.</summary>
    public float clampedLength
    {
        get => m_clampedLength;
        set => m_clampedLength = value;
    }

    /// <summary>Scroll views listed in the configuration; kept, not used.</summary>
    public IReadOnlyList<KScrollRect> ScrollList => m_ScrollList;

    public int ChooseIndex => m_ChooseIndex;

    /// <summary>The viewport: the configured one, else this view's own rectangle.</summary>
    public RectTransform viewRect => m_Viewport.IsAlive() ? m_Viewport : rectTransform;

    /// <summary>The content's anchored position (zero without content).</summary>
    public Vector2 ContentPosition
    {
        get => m_Content.IsAlive() ? m_Content.AnchoredPosition : Vector2.Zero;
        set
        {
            if (m_Content.IsAlive())
                m_Content.AnchoredPosition = value;
        }
    }

    public float ContentWidth => m_Content.IsAlive() ? m_Content.Rect.Width : 0f;

    public float ContentHeight => m_Content.IsAlive() ? m_Content.Rect.Height : 0f;

    public float ViewWidth => viewRect.Rect.Width;

    public float ViewHeight => viewRect.Rect.Height;

    public Bounds ContentBounds => m_ContentBounds;

    public Bounds ViewBounds => m_ViewBounds;

    public void SetScrollBeginDragAction(Action<PointerEventData>? action) => m_ScrollBeginDragAction = action;

    public void SetScrollDragAction(Action<PointerEventData>? action) => m_ScrollDragAction = action;

    public void SetScrollEndDragAction(Action<PointerEventData>? action) => m_ScrollEndDragAction = action;

    /// <summary>Makes <paramref name="scroll"/> hand its begin-drag, drag and end-drag events to this view.</summary>
    public void AddScroll(KScrollRect? scroll)
    {
        if (!scroll.IsAlive())
            return;
        scroll.SetScrollBeginDragAction(OnBeginDrag);
        scroll.SetScrollDragAction(OnDrag);
        scroll.SetScrollEndDragAction(OnEndDrag);
    }

    /// <summary>A press stops the content where it is and forgets the last fling.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        Clean();
        ResetInertia();
        onPointerDown?.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_Inertia = true;
        if (m_Dragging)
            onDragEnd?.Invoke();
        m_Dragging = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        Clean();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = ContentPosition;
        m_Dragging = true;
        m_ScrollBeginDragAction?.Invoke(eventData);
        onDragBegin?.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var cursor))
            return;
        var delta = m_ContentStartPosition + (cursor - m_PointerStartLocalCursor) - ContentPosition;
        delta = new Vector2(m_Horizontal ? delta.X : 0f, m_Vertical ? delta.Y : 0f);
        _lastDistance = delta;
        MoveDistance(delta);
        onDraging?.Invoke();
        m_ScrollDragAction?.Invoke(eventData);
    }

    /// <summary>A release out of bounds springs back at once; inside the bounds the content glides on.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        UpdateBounds();
        var cmin = m_ContentBounds.Min;
        var cmax = m_ContentBounds.Max;
        var vmin = m_ViewBounds.Min;
        var vmax = m_ViewBounds.Max;
        bool outside = (m_Vertical && (cmax.Y < vmax.Y || cmin.Y > vmin.Y)) || (m_Horizontal && (cmax.X < vmax.X || cmin.X > vmin.X));
        _nowInertiaSpeed = outside ? OutInertiaSpeed : InertiaSpeed;
        _lastPoint = Vector2.Zero;
        _firstPoint = Vector2.Zero;
        m_Inertia = true;
        m_Dragging = false;
        m_ScrollEndDragAction?.Invoke(eventData);
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        m_IsEnable = true;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_IsEnable = false;
        m_Inertia = false;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Reads the content's grid, pins the top and bottom items, and gives the release label its idle text.</summary>
    private void Init()
    {
        if (m_Content.IsAlive() && m_Content.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            m_gridLayoutGroup = grid;
            gridConstraintCount = Math.Max(1, grid.ConstraintCount);
            gridPadding = grid.Spacing;
        }
        if (m_TopItem.IsAlive())
            m_TopItem.SetAsFirstSibling();
        if (m_BottomItem.IsAlive())
            m_BottomItem.SetAsLastSibling();
        if (m_ReleasePosition == ReleasePosition.None)
            return;
        if (m_ReleaseText.IsAlive())
            SetReleaseLabel(SwipeUpKey);
        else
            KDebug.LogError(LOG_NO_RELEASE_TEXT);
    }

    private void ResetInertia()
    {
        _lastDistance = Vector2.Zero;
        _firstPoint = Vector2.Zero;
        _lastPoint = Vector2.Zero;
    }
}
