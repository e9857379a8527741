using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Reads the touch screen once a frame and turns a one-finger drag into per-frame offsets in screen
/// pixels, followed after a fast release by an inertia that fades out as an ease-out quartic. A touch
/// sequence that begins over a "UI" sorting-layer element is ignored until every finger has lifted; two
/// or more fingers end any drag (they pinch, which the cameras read themselves) and leave no inertia.
/// </summary>
public sealed class GestureOperation : KelvoBehaviour
{
    /// <summary>A release whose last frame moved more than this many pixels starts the inertia.</summary>
    public const float INERTIA_START_DISTANCE = 8f;

    /// <summary>The inertia stops once its per-frame offset is shorter than this many pixels.</summary>
    public const float INERTIA_STOP_DISTANCE = 2f;

    private bool m_InDrag;
    private Action? m_OnBeginDragAction;
    private Action<Vector2>? m_OnDragAction;
    private Action? m_OnEndDragAction;
    private Vector2 m_PointerLastPosition;
    private float MAX_INERTIA_TIME = 1.2f;
    private float m_InertiaTime;
    private Vector2 m_InertiaOffset;
    private float m_m_InertiaDistanceMulti = 0.5f;
    private bool preOverUI;
    private Vector2 offset;
    private readonly List<RaycastResult> m_RaycastResultList = new();
    private EventSystem? m_EventSystem;
    private PointerEventData? m_PointerEventData;

    /// <summary>A one-finger drag is in progress.</summary>
    public bool InDrag => m_InDrag;

    /// <summary>Seconds of inertia left; -1 while inertia is blocked for the current gesture.</summary>
    public float InertiaTime => m_InertiaTime;

    /// <summary>The offset the inertia starts from.</summary>
    public Vector2 InertiaOffset => m_InertiaOffset;

    /// <summary>The current touch sequence began over the user interface and is ignored.</summary>
    public bool IgnoringTouches => preOverUI;

    /// <summary>Sets the drag actions; the end action may be absent.</summary>
    public void BindAction(Action? onBeginDrag, Action<Vector2>? onDrag, Action? onEndDrag)
    {
        m_OnBeginDragAction = onBeginDrag;
        m_OnDragAction = onDrag;
        m_OnEndDragAction = onEndDrag;
    }

    /// <summary>The inertia's length in seconds and the multiplier of the release offset it starts from.</summary>
    public void SetInertia(float time, float speed)
    {
        if (!float.IsFinite(time) || time <= 0f || !float.IsFinite(speed))
        {
            KDebug.LogError($"GestureOperation.SetInertia: time {time} and speed {speed} are not usable; kept {MAX_INERTIA_TIME} and {m_m_InertiaDistanceMulti}.");
            return;
        }
        MAX_INERTIA_TIME = time;
        m_m_InertiaDistanceMulti = speed;
    }

    /// <summary>Stops a running inertia and lets the current gesture end without one.</summary>
    public void StopInertia() => m_InertiaTime = -1f;

    /// <summary>The position of the first touch.</summary>
    public Vector2 GetFingerPosition() => Input.GetTouch(0).Position;

    protected override void Awake()
    {
        m_EventSystem = EventSystem.Current;
        m_PointerEventData = new PointerEventData(m_EventSystem);
    }

    protected override void Update()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            NoTouches();
            return;
        }
        if (!m_InDrag && (preOverUI || IsOverUI(Input.GetTouch(0).Position)))
        {
            preOverUI = true;
            return;
        }
        if (count == 1)
        {
            if (m_InDrag)
                DragStep();
            else
                BeginDrag();
            return;
        }
        EndDrag();
        m_InertiaTime = 0f;
    }

    private void NoTouches()
    {
        if (m_InDrag)
        {
            EndDrag();
            return;
        }
        if (m_InertiaTime > 0f)
        {
            m_InertiaTime -= Time.DeltaTime;
            float t = Mathf.Clamp01((MAX_INERTIA_TIME - m_InertiaTime) / MAX_INERTIA_TIME);
            float fade = 1f - t;
            var step = m_InertiaOffset * (fade * fade * fade * fade);
            if (step.Length() < INERTIA_STOP_DISTANCE)
                m_InertiaTime = 0f;
            m_OnDragAction?.Invoke(step);
        }
        preOverUI = false;
    }

    private void BeginDrag()
    {
        m_InertiaTime = 0f;
        m_PointerLastPosition = Input.GetTouch(0).Position;
        offset = Vector2.Zero;
        m_InDrag = true;
        m_OnBeginDragAction?.Invoke();
    }

    private void DragStep()
    {
        var position = Input.GetTouch(0).Position;
        offset = position - m_PointerLastPosition;
        m_PointerLastPosition = position;
        m_OnDragAction?.Invoke(offset);
    }

    private void EndDrag()
    {
        if (offset.Length() > INERTIA_START_DISTANCE)
        {
            m_InertiaOffset = offset * m_m_InertiaDistanceMulti;
            if (m_InertiaTime >= 0f)
                m_InertiaTime = MAX_INERTIA_TIME;
        }
        else
        {
            m_InertiaOffset = Vector2.Zero;
            m_InertiaTime = -1f;
        }
        m_InDrag = false;
        m_OnEndDragAction?.Invoke();
    }

    /// <summary>Whether a screen point is over an element of the "UI" sorting layer, through the event system's ray casters.</summary>
    private bool IsOverUI(Vector2 position)
    {
        if (!m_EventSystem.IsAlive())
        {
            m_EventSystem = EventSystem.Current;
            if (m_EventSystem == null)
                return false;
            m_PointerEventData = new PointerEventData(m_EventSystem);
        }
        m_PointerEventData!.Position = position;
        m_EventSystem!.RaycastAll(m_PointerEventData, m_RaycastResultList);
        foreach (var result in m_RaycastResultList)
        {
            if (result.SortingLayer == SortingLayerDef.ID_UI)
                return true;
        }
        return false;
    }
}
