using Engine;

namespace Kelvo.UI;

/// <summary>
/// Snapping: the snapped item is the shown item whose snap point (a fraction along the item) lies nearest the
/// viewport's snap point (a fraction along the viewport). With snapping on, a released list glides to put
/// them together once its fling has slowed down; moving to an item does it at once, snapping to one glides
/// at a given speed.
/// </summary>
public abstract partial class RecycleViewBase
{
    public const float DefaultSnapSpeed = 3000f;
    public const float DefaultSnapVelocity = 100f;
    private const int MaxMovePasses = 4;

    [SerializeField] private bool m_ItemSnapEnable;
    [SerializeField] private float m_SnapViewportPivot;
    [SerializeField] private float m_SnapItemPivot;
    [SerializeField] private float m_SnapSpeed = DefaultSnapSpeed;
    [SerializeField] private float m_SnapVelocity = DefaultSnapVelocity;

    private int m_SnapNearest = -1;
    private int m_SnapTarget = -1;
    private float m_SnapMoveSpeed;

    /// <summary>Called with the snapped item's index whenever it changes.</summary>
    public Action<int>? OnSnapNearestChanged;

    /// <summary>Glide a released list to its snapped item.</summary>
    public bool ItemSnapEnable
    {
        get => m_ItemSnapEnable;
        set => m_ItemSnapEnable = value;
    }

    /// <summary>Where on the viewport items snap: 0 its start edge, 0.5 its middle, 1 its end edge.</summary>
    public float SnapViewportPivot
    {
        get => m_SnapViewportPivot;
        set => m_SnapViewportPivot = float.IsFinite(value) ? Mathf.Clamp01(value) : m_SnapViewportPivot;
    }

    /// <summary>Which point of an item snaps there: 0 its start edge, 0.5 its middle, 1 its end edge.</summary>
    public float SnapItemPivot
    {
        get => m_SnapItemPivot;
        set => m_SnapItemPivot = float.IsFinite(value) ? Mathf.Clamp01(value) : m_SnapItemPivot;
    }

    /// <summary>Canvas units a second of the glide after a release.</summary>
    public float SnapSpeed
    {
        get => m_SnapSpeed;
        set => m_SnapSpeed = float.IsFinite(value) && value > 0f ? value : m_SnapSpeed;
    }

    /// <summary>The item nearest the snap point (-1 when nothing is shown).</summary>
    public int CurSnapNearestItemIndex => m_SnapNearest;

    /// <summary>True while gliding to an item.</summary>
    public bool IsSnapping => m_SnapTarget >= 0;

    /// <summary>Puts item <paramref name="index"/> (clamped to the list) <paramref name="offset"/> past the viewport's start at once, within the content's range.</summary>
    public void MoveToItemIndex(int index, float offset = 0f)
    {
        if (!RequireInited() || m_ItemCount == 0)
            return;
        index = Math.Clamp(index, 0, m_ItemCount - 1);
        PrepareToMoveTo(index);
        StopMovement();
        if (!float.IsFinite(offset))
            offset = 0f;
        // Items shown for the first time are measured, which can move the item or the end of the content
        // (near the end, the move is held by it): go again until the place holds.
        for (int pass = 0; pass < MaxMovePasses; pass++)
        {
            double target = ClampOffset(ItemStart(index) - offset);
            if (pass > 0 && Math.Abs(target - ViewOffset) < 0.5)
                break;
            SetViewOffset(target);
            Refresh();
        }
        UpdateSnapNearest();
    }

    /// <summary>Glides until item <paramref name="index"/> (clamped to the list) sits at the snap point, at <paramref name="speed"/> units a second (the snap speed when not positive).</summary>
    public void SnapToItemIndex(int index, float speed)
    {
        if (!RequireInited() || m_ItemCount == 0)
            return;
        ScrollRect?.StopMovement();
        m_SnapTarget = Math.Clamp(index, 0, m_ItemCount - 1);
        PrepareToMoveTo(m_SnapTarget);
        m_SnapMoveSpeed = float.IsFinite(speed) && speed > 0f ? speed : m_SnapSpeed;
    }

    private protected void CancelSnap() => m_SnapTarget = -1;

    /// <summary>The offset that puts the item's snap point on the viewport's, within the content's range.</summary>
    private protected double SnapOffsetOf(int index) =>
        ClampOffset(ItemStart(index) + ItemLength(index) * m_SnapItemPivot - ViewPortSize * m_SnapViewportPivot);

    private protected double ClampOffset(double offset) => Math.Clamp(offset, 0.0, Math.Max(0.0, ContentLength - ViewPortSize));

    private void StepSnap(float deltaTime)
    {
        if (m_SnapTarget < 0)
            return;
        if (m_SnapTarget >= m_ItemCount)
        {
            CancelSnap();
            return;
        }
        ScrollRect?.StopMovement();
        double current = ViewOffset;
        double target = SnapOffsetOf(m_SnapTarget);
        double step = m_SnapMoveSpeed * Math.Max(0f, deltaTime);
        if (Math.Abs(target - current) <= Math.Max(step, 0.5))
        {
            SetViewOffset(target);
            CancelSnap();
        }
        else
        {
            SetViewOffset(current + Math.Sign(target - current) * step);
        }
    }

    private void UpdateSnapNearest()
    {
        int nearest = FindSnapNearest();
        if (nearest == m_SnapNearest)
            return;
        m_SnapNearest = nearest;
        if (nearest >= 0)
            OnSnapNearestChanged?.Invoke(nearest);
    }

    private int FindSnapNearest()
    {
        double point = ViewOffset + ViewPortSize * m_SnapViewportPivot;
        int nearest = -1;
        double best = double.MaxValue;
        for (int i = 0; i < Shown.Count; i++)
        {
            if (Shown.IndexAt(i) < 0 || Shown.ViewAt(i) == null)
                continue;
            double distance = Math.Abs(Shown.StartAt(i) + Shown.LengthAt(i) * m_SnapItemPivot - point);
            if (distance < best)
            {
                best = distance;
                nearest = Shown.IndexAt(i);
            }
        }
        return nearest;
    }

    /// <summary>With snapping on, a released list whose fling has slowed glides to its snapped item (not while pulled past an end).</summary>
    private void StartSnapWhenResting()
    {
        if (!m_ItemSnapEnable || m_IsDragging || m_SnapTarget >= 0 || m_SnapNearest < 0)
            return;
        var scrollRect = ScrollRect;
        if (scrollRect == null)
            return;
        float speed = IsVertical ? scrollRect.Velocity.Y : scrollRect.Velocity.X;
        double offset = ViewOffset;
        if (Math.Abs(speed) >= m_SnapVelocity || offset != ClampOffset(offset))
            return;
        if (Math.Abs(SnapOffsetOf(m_SnapNearest) - offset) > 0.5)
            SnapToItemIndex(m_SnapNearest, m_SnapSpeed);
    }
}
