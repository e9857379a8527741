using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Inertia after a release and the spring back into bounds.
public partial class KScrollRect
{
    private Vector2 _lastDistance;
    private float _nowInertiaSpeed = InertiaSpeed;
    private Vector2 _lastPoint;
    private Vector2 _firstPoint;
    private bool _inBack;
    private bool m_Inertia;
    private UITweenImp? _ltDescrVertical;
    private UITweenImp? _ltDescrHorizontal;

    /// <summary>Whether inertia (or a spring back) is pending after a release.</summary>
    public bool Inertia => m_Inertia;

    /// <summary>Whether a spring back was started and not finished by a release.</summary>
    public bool InBack => _inBack;

    /// <summary>Where a vertical fling heads: 5 × the last drag movement, at most half the view's height.</summary>
    public Vector2 InertiaDestPointVertical
    {
        get
        {
            float half = ViewHeight / 2f;
            return new Vector2(_lastDistance.X * InertiaStep, Math.Clamp(_lastDistance.Y * InertiaStep, -half, half));
        }
    }

    /// <summary>Where a horizontal fling heads: 5 × the last drag movement, at most half the view's width.</summary>
    public Vector2 InertiaDestPointHorizontal
    {
        get
        {
            float half = ViewWidth / 2f;
            return new Vector2(Math.Clamp(_lastDistance.X * InertiaStep, -half, half), _lastDistance.Y * InertiaStep);
        }
    }

    /// <summary>
    /// Springs the content back into bounds over <see cref="ElasticTime"/> seconds, on every scrolling axis in
    /// one move. With <paramref name="refresh"/>, a release pulled past the border resets the label and calls
    /// <c>onRelease</c> when the move completes.
    /// </summary>
    public void TweenBack(bool refresh)
    {
        _inBack = true;
        Clean();
        UpdateBounds();
        if (!m_Content.IsAlive())
        {
            _inBack = false;
            return;
        }
        var position = m_Content.AnchoredPosition;
        float? y = m_Vertical ? BackDistance(m_ContentBounds.Min.Y, m_ContentBounds.Max.Y, m_ViewBounds.Min.Y, m_ViewBounds.Max.Y, ViewHeight > ContentHeight) : null;
        float? x = m_Horizontal ? BackDistance(m_ContentBounds.Min.X, m_ContentBounds.Max.X, m_ViewBounds.Min.X, m_ViewBounds.Max.X, ViewWidth > ContentWidth) : null;
        if (y == null && x == null)
        {
            _inBack = false;
            return;
        }
        var target = new Vector2(position.X + (x ?? 0f), position.Y + (y ?? 0f));
        var tween = UITween.Move(m_Content, target, ElasticTime);
        _ltDescrVertical = y != null ? tween : null;
        _ltDescrHorizontal = x != null ? tween : null;
        if (refresh && CheckRefresh())
            ArmRelease(tween);
    }

    /// <summary>Stops inertia and the spring-back move of the content.</summary>
    public void Clean()
    {
        m_Inertia = false;
        if (_ltDescrVertical == null && _ltDescrHorizontal == null)
            return;
        if (m_Content.IsAlive())
            UITween.Cancel(m_Content.SceneObject, TweenType.Move);
        _ltDescrVertical = null;
        _ltDescrHorizontal = null;
    }

    protected override void LateUpdate()
    {
        if (!m_IsEnable || m_Dragging)
            return;
        if (m_Inertia && _nowInertiaSpeed == OutInertiaSpeed)
        {
            TweenBack(true);
            m_Inertia = false;
        }
        else if (m_Inertia)
        {
            Glide();
        }
        else if (!_inBack && m_InBoundsAt != RectTransform.PlacementVersion)
        {
            // Checked again only once something has moved: an idle list in bounds costs nothing.
            TweenBack(false);
            if (!_inBack)
                m_InBoundsAt = RectTransform.PlacementVersion;
        }
    }

    /// <summary>One inertia frame: the cursor approaches the fling's destination and the content follows it.</summary>
    private void Glide()
    {
        var destination = m_Vertical ? InertiaDestPointVertical : m_Horizontal ? InertiaDestPointHorizontal : Vector2.Zero;
        _firstPoint = Vector2.Lerp(_firstPoint, destination, Math.Clamp(_nowInertiaSpeed * Time.UnscaledDeltaTime, 0f, 1f));
        bool outside = MoveDistance(_firstPoint - _lastPoint);
        _lastPoint = _firstPoint;
        if (outside || Vector2.Distance(_firstPoint, destination) < 1f)
        {
            TweenBack(true);
            m_Inertia = false;
        }
    }

    /// <summary>
    /// How far the content must move on one axis to be back in bounds, or none. A gap at the upper (right)
    /// end closes there; shorter content aligns that end; taller content closes a gap at the lower (left) end.
    /// </summary>
    private static float? BackDistance(float cmin, float cmax, float vmin, float vmax, bool viewLarger)
    {
        if (cmax < vmax)
            return vmax - cmax;
        if (viewLarger)
            return cmax > vmax ? vmax - cmax : null;
        return cmin <= vmin ? null : vmin - cmin;
    }
}
