using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A virtual stick: while held it reports its direction every <c>m_IntervalTime</c> seconds as two integers
/// in −<see cref="unit"/>..<see cref="unit"/>. A dynamic stick appears where it is pressed; a static one stays
/// put and only its thumb moves. The thumb follows the pointer up to <c>m_Radius</c> from the start point.
/// Background and thumb are children of the stick, placed in its rectangle's local space.
/// </summary>
public class KJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public enum JoystickType
    {
        Dynamic = 0,
        Static = 1,
    }

    private Action? m_OnMoveStart;
    private Action<int, int>? m_OnMove;
    private Action? m_OnMoveEnd;
    [SerializeField] private Graphic? m_BackGround;
    [SerializeField] private Graphic? m_Thumb;
    [SerializeField] private JoystickType m_Type = JoystickType.Dynamic;
    [SerializeField] private float m_Radius = 50f;
    [SerializeField] private float m_IntervalTime;
    private float m_DeltaTime;
    private bool m_InMove;
    public int unit = 10000;
    private RectTransform? m_RectTransform;
    private Vector2 m_CurrentPosition;
    private Vector2 m_StartPosition;
    public Vector2 normalDelata;
    private bool m_IsDynamic;

    public bool InMove => m_InMove;

    public JoystickType Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public float Radius
    {
        get => m_Radius;
        set => m_Radius = value;
    }

    public Graphic? BackGround
    {
        get => m_BackGround;
        set => m_BackGround = value;
    }

    public Graphic? Thumb
    {
        get => m_Thumb;
        set => m_Thumb = value;
    }

    public void Register(Action? onMoveStart, Action<int, int>? onMove, Action? onMoveEnd, float interval)
    {
        m_OnMoveStart = onMoveStart;
        m_OnMove = onMove;
        m_OnMoveEnd = onMoveEnd;
        m_IntervalTime = interval;
    }

    public void AddMoveStartListener(Action? action) => m_OnMoveStart = action;

    public void AddMoveListener(Action<int, int>? action) => m_OnMove = action;

    public void AddMoveEndListener(Action? action) => m_OnMoveEnd = action;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!MapPointer(eventData, out m_CurrentPosition))
            return;
        if (m_IsDynamic)
        {
            m_StartPosition = m_CurrentPosition;
            Place(m_BackGround, m_StartPosition);
            Place(m_Thumb, m_StartPosition);
            Show(true);
        }
        m_OnMoveStart?.Invoke();
        m_DeltaTime = 0f;
        m_InMove = true;
        normalDelata = Vector2.Zero;
    }

    /// <summary>The direction from the start point; none (0, 0) while the pointer is on it.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!m_InMove || !MapPointer(eventData, out m_CurrentPosition))
            return;
        var offset = m_CurrentPosition - m_StartPosition;
        float distance = offset.Length();
        normalDelata = distance > 0f ? offset / distance : Vector2.Zero;
        Place(m_Thumb, distance > m_Radius ? m_StartPosition + normalDelata * m_Radius : m_CurrentPosition);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_IsDynamic)
            Show(false);
        else
            Place(m_Thumb, Vector2.Zero);
        m_OnMoveEnd?.Invoke();
        m_InMove = false;
    }

    /// <summary>One step of the repeater: report when the interval has run out, then count the frame down.</summary>
    public void OnUpdate()
    {
        if (!m_InMove)
            return;
        if (m_DeltaTime <= 0f)
        {
            m_OnMove?.Invoke((int)(normalDelata.X * unit), (int)(normalDelata.Y * unit));
            m_DeltaTime = m_IntervalTime;
        }
        m_DeltaTime -= Time.DeltaTime;
    }

    protected override void Awake()
    {
        m_RectTransform = Transform as RectTransform;
        m_IsDynamic = m_Type == JoystickType.Dynamic;
        if (m_IsDynamic)
            Show(false);
    }

    protected override void Update() => OnUpdate();

    protected override void OnDisable() => m_InMove = false;

    private bool MapPointer(PointerEventData eventData, out Vector2 local)
    {
        local = default;
        return m_RectTransform != null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_RectTransform, eventData.Position, eventData.PressEventCamera, out local);
    }

    private void Show(bool visible)
    {
        if (m_BackGround.IsAlive())
            m_BackGround.SceneObject.SetActive(visible);
        if (m_Thumb.IsAlive())
            m_Thumb.SceneObject.SetActive(visible);
    }

    private static void Place(Graphic? graphic, Vector2 point)
    {
        if (graphic.IsAlive())
            graphic.Transform.LocalPosition = new Vector3(point, 0f);
    }
}
