using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A button with a long press: held for <c>m_PointerLongTime</c> seconds it ends the press and calls the
/// long action (the release then calls nothing); released earlier it calls up, and click when the pointer
/// moved less than 5 pixels. Disabling it, or making it non-interactable, drops a press in progress.
/// </summary>
public class KRichButton : KButtonBase, IPointerDownHandler, IPointerUpHandler
{
    public const float CLICK_DISTANCE = 5f;

    private Action? m_OnPointerDown;
    private Action? m_OnPointerUp;
    private Action? m_OnPointerClick;
    private Action? m_OnPointerLong;
    public Vector2 downMousePos;
    [SerializeField] private bool m_IsPointDown;
    [SerializeField] private float m_PointerLongTime;
    private float m_PointDeltaTime;

    public bool IsPointDown => m_IsPointDown;

    public void AddPointerDownListener(Action? action) => m_OnPointerDown = action;

    public void AddPointerUpListener(Action? action) => m_OnPointerUp = action;

    public void AddPointerClickListener(Action? action) => m_OnPointerClick = action;

    /// <summary>The long-press action and how long, in seconds, the press must last.</summary>
    public void AddPointerLongListener(Action? action, float time)
    {
        m_OnPointerLong = action;
        m_PointerLongTime = time;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        m_IsPointDown = true;
        m_PointDeltaTime = 0f;
        downMousePos = eventData.Position;
        m_OnPointerDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Accepts || !m_IsPointDown)
            return;
        m_IsPointDown = false;
        m_OnPointerUp?.Invoke();
        if (Vector2.Distance(eventData.Position, downMousePos) < CLICK_DISTANCE)
            m_OnPointerClick?.Invoke();
    }

    protected override void Update()
    {
        if (!m_IsPointDown || m_OnPointerLong == null)
            return;
        m_PointDeltaTime += Time.DeltaTime;
        if (m_PointDeltaTime < m_PointerLongTime)
            return;
        m_IsPointDown = false;
        m_PointDeltaTime = 0f;
        m_OnPointerLong();
    }

    protected override void OnDisable() => ReleasePress();

    protected override void ReleasePress()
    {
        base.ReleasePress();
        m_IsPointDown = false;
        m_PointDeltaTime = 0f;
    }
}
