using System.Numerics;

namespace Engine;

/// <summary>
/// A scroll view: dragging moves the content inside the viewport along the enabled axes. Past the
/// edges the content stretches like rubber (elastic) or stops (clamped) or goes anywhere
/// (unrestricted); released, it springs back and coasts with inertia, its velocity decaying until it
/// is below one unit a second and then exactly zero. The wheel scrolls it. Every change of position,
/// view or content size raises <see cref="OnValueChanged"/> with the normalised position. The drag
/// handlers and the late update are virtual so views built on this one can add to them.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>Below this speed (canvas units a second) the content stops.</summary>
    public const float RestSpeed = 1f;

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;

    /// <summary>
    /// Both starting points stay fixed for the whole drag, so each OnDrag works from the total
    /// distance and rounding errors don't add up.
    /// </summary>
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    /// <summary>
    /// Both boxes are in the viewport's local space and hold what the last UpdateBounds found; the
    /// content box is already widened by FitToView.
    /// </summary>
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate, so a wheel step softens the spring for
    /// one update only.
    /// </summary>
    private bool m_Scrolling;
    /// <summary>
    /// State at the last reported change. A differing position is itself a change, so
    /// m_PrevPosition is the position at the end of the previous LateUpdate, which the drag speed
    /// relies on.
    /// </summary>
    private Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;

    public RectTransform? Content
    {
        get => m_Content;
        set => m_Content = value;
    }

    /// <summary>The clipping rectangle; the scroll view's own when none is set.</summary>
    public RectTransform? Viewport
    {
        get => m_Viewport;
        set => m_Viewport = value;
    }

    public bool Horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool Vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType Movement
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    public float Elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = MathF.Max(0f, value);
    }

    public bool Inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>The share of velocity left after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => m_DecelerationRate;
        // Above 1 the speed would grow while coasting; at 0 the content stops in the first frame.
        set => m_DecelerationRate = Mathf.Clamp01(value);
    }

    public float ScrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public bool IsDragging => m_Dragging;

    public RectTransform ViewRect => m_Viewport ?? (RectTransform)Transform;

    public Bounds ContentBounds => m_ContentBounds;

    public Bounds ViewBounds => m_ViewBounds;

    /// <summary>0 at the left or bottom end, 1 at the right or top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOnAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedOnAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content as if it had always been <paramref name="delta"/> further: a drag in progress and the
    /// coasting carry on from there without a jump or a burst of speed. For views that grow or shrink content
    /// before what is shown and keep what is shown in place.
    /// </summary>
    public void ShiftContent(Vector2 delta)
    {
        if (m_Content == null || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || delta == Vector2.Zero)
            return;
        m_Content.AnchoredPosition += delta;
        m_ContentStartPosition += delta;
        m_PrevPosition += delta;
        UpdateBounds();
    }

    /// <summary>
    /// A left press catches coasting content. Content past an elastic edge still springs back,
    /// since LateUpdate also acts on the offset.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || m_Content == null)
            return;
        UpdateBounds();
        // The cursor is measured in the viewport, which stays put; measured in the content, each
        // move would shift the next reading.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive() || m_Content == null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor))
            return;
        UpdateBounds();
        var position = m_ContentStartPosition + (cursor - m_PointerStartLocalCursor);
        // The move is given relative to the present position, where the boxes were measured.
        // Adding the result puts overshooting content exactly on the edge.
        var offset = CalculateOffset(position - m_Content.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Puts part of the overshoot back on top of the edge position. With a view 200 wide
            // and content pulled 100 too far right, the offset is -100 and RubberDelta gives -(1 -
            // 1 / 1.275) * 200, about -43, so the content rests 43 past the edge. The stretch
            // stays below the view size.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, m_ViewBounds.Size.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            m_Dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || m_Content == null)
            return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y *= -1f;
        // With one axis enabled, the larger component drives it, so a plain vertical wheel also
        // scrolls a horizontal view. A step of (0, 3) is flipped to (0, -3) and then becomes (-3,
        // 0).
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = m_Content.AnchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        m_Scrolling = true;
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Springs back, coasts and reports changes; runs late in every frame while not dragging.</summary>
    protected override void LateUpdate()
    {
        if (m_Content == null)
            return;
        UpdateBounds();
        // Unscaled time keeps the motion running while the game's time scale is zero.
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float velocity = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                float off = axis == 0 ? offset.X : offset.Y;
                float current = axis == 0 ? position.X : position.Y;
                // Each axis picks its own motion, so content can spring back vertically while
                // coasting horizontally. An elastic overshoot springs back even with inertia off.
                if (m_MovementType == MovementType.Elastic && off != 0f)
                {
                    float smooth = m_Scrolling ? m_Elasticity * 3f : m_Elasticity;
                    current = Mathf.SmoothDamp(current, current + off, ref velocity, smooth, dt);
                    if (MathF.Abs(velocity) < RestSpeed)
                        velocity = 0f;
                }
                else if (m_Inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate: at 0.135, a speed of 1000 is 135 after one second, however many frames
                    // that took.
                    velocity *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(velocity) < RestSpeed)
                        velocity = 0f;
                    current += velocity * dt;
                }
                else
                {
                    velocity = 0f;
                }
                if (axis == 0)
                {
                    m_Velocity.X = velocity;
                    position.X = current;
                }
                else
                {
                    m_Velocity.Y = velocity;
                    position.Y = current;
                }
            }
            // Coasting may cross the edge within this step, so it is cut back before being
            // applied. This also pulls in content left outside by a size change.
            if (m_MovementType == MovementType.Clamped)
                position += CalculateOffset(position - m_Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // While dragging, only the speed is measured, before m_PrevPosition is updated below. From
        // rest, 10 units in 0.02 seconds is a speed of 500, blended by 0.2 to 100. The blend evens
        // out jitter and lets the speed fade when the pointer rests before release.
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            var velocity = (m_Content.AnchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, velocity, MathF.Min(1f, dt * 10f));
        }
        if (!m_Horizontal)
            m_Velocity.X = 0f;
        if (!m_Vertical)
            m_Velocity.Y = 0f;
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            // Recorded after the listeners ran, so a normalised position set by a listener doesn't
            // by itself raise the event again next frame.
            m_PrevViewBounds = m_ViewBounds;
            m_PrevContentBounds = m_ContentBounds;
            m_PrevPosition = m_Content.AnchoredPosition;
        }
        m_Scrolling = false;
    }

    protected override void OnDisable()
    {
        // A drag cut off by disabling doesn't resume; OnDrag ignores moves until a new
        // OnBeginDrag.
        m_Dragging = false;
        m_Scrolling = false;
        m_Velocity = Vector2.Zero;
    }

    /// <summary>How much the rubber stretches for an overshoot: less and less as the overshoot grows.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Moves the content on the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null)
            return;
        if (!m_Horizontal)
            position.X = m_Content.AnchoredPosition.X;
        if (!m_Vertical)
            position.Y = m_Content.AnchoredPosition.Y;
        // A position that isn't finite is dropped, because later moves start from the current one
        // and would inherit it. Edges aren't checked here; callers apply CalculateOffset first
        // where they want it.
        if (position == m_Content.AnchoredPosition || !float.IsFinite(position.X) || !float.IsFinite(position.Y))
            return;
        m_Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The view box and the content's box in the viewport's space; content smaller than the view counts as view-sized, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(view.Center, 0), new Vector3(view.Size, 0));
        if (m_Content == null)
        {
            m_ContentBounds = default;
            return;
        }
        // The content's own rectangle: what hangs outside it does not scroll it.
        var bounds = RectTransformUtility.CalculateRelativeRectBounds(ViewRect, m_Content);
        m_ContentBounds = FitToView(bounds.Center, bounds.Size, m_ViewBounds.Size, m_Content.Pivot);
    }

    /// <summary>
    /// A content box as scrolling sees it: on an axis where the content is smaller than the view, the box
    /// takes the view's size, placed about the content's pivot.
    /// </summary>
    public static Bounds FitToView(Vector3 center, Vector3 size, Vector3 viewSize, Vector2 pivot)
    {
        // The shift of the centre keeps the pivot's side in place. With a view of 200 and content
        // from 0 to 100 with pivot 0, the excess is 100, the centre moves from 50 to 100 and the
        // box spans 0 to 200, leaving nothing hidden to scroll.
        var excess = viewSize - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        return new Bounds(center, size);
    }

    /// <summary>How far the content must move (after <paramref name="delta"/>) to be back inside the edges; zero when unrestricted.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted)
            return offset;
        var min = new Vector2(m_ContentBounds.Min.X, m_ContentBounds.Min.Y) + delta;
        var max = new Vector2(m_ContentBounds.Max.X, m_ContentBounds.Max.Y) + delta;
        if (m_Horizontal)
        {
            // A negative minOffset is a gap at the left, a positive maxOffset one at the right.
            // With a view from 0 to 200 and content from 30 to 530, the offset is -30. The
            // tolerance keeps rounding noise from waking the spring.
            float minOffset = m_ViewBounds.Min.X - min.X;
            float maxOffset = m_ViewBounds.Max.X - max.X;
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (m_Vertical)
        {
            float minOffset = m_ViewBounds.Min.Y - min.Y;
            float maxOffset = m_ViewBounds.Max.Y - max.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    private float NormalizedOnAxis(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? m_ContentBounds.Size.X : m_ContentBounds.Size.Y;
        float viewSize = axis == 0 ? m_ViewBounds.Size.X : m_ViewBounds.Size.Y;
        float contentMin = axis == 0 ? m_ContentBounds.Min.X : m_ContentBounds.Min.Y;
        float viewMin = axis == 0 ? m_ViewBounds.Min.X : m_ViewBounds.Min.Y;
        // With nothing hidden the division below would be by zero, so the answer is one of the
        // ends: 1 when the content starts before the view, else 0.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return viewMin > contentMin ? 1f : 0f;
        // A view from 0 to 200 over content from -150 to 350 hides 300 units, 150 of them before
        // the view, which gives 0.5. Overshoot gives values outside 0 to 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null || !float.IsFinite(value))
            return;
        UpdateBounds();
        float contentSize = axis == 0 ? m_ContentBounds.Size.X : m_ContentBounds.Size.Y;
        float viewSize = axis == 0 ? m_ViewBounds.Size.X : m_ViewBounds.Size.Y;
        float hidden = contentSize - viewSize;
        float contentMin = axis == 0 ? m_ContentBounds.Min.X : m_ContentBounds.Min.Y;
        float viewMin = axis == 0 ? m_ViewBounds.Min.X : m_ViewBounds.Min.Y;
        // Inverts NormalizedOnAxis: in the same example, 1 asks for a start at -300, a move of
        // -150. The value isn't clamped, so it can place content past an edge.
        float desiredMin = viewMin - value * hidden;
        float move = desiredMin - contentMin;
        var position = m_Content.AnchoredPosition;
        if (axis == 0)
            position.X += move;
        else
            position.Y += move;
        // Written straight to the content, so it also works on an axis closed to the user, and
        // overrides of SetContentAnchoredPosition don't run. The axis loses its velocity so that
        // coasting doesn't carry the content away again. LateUpdate raises the event.
        if (MathF.Abs(move) > 0.01f)
        {
            m_Content.AnchoredPosition = position;
            m_Velocity = axis == 0 ? m_Velocity with { X = 0 } : m_Velocity with { Y = 0 };
            UpdateBounds();
        }
    }
}
