using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>The framework's button: press scaling and tint, and click, down and up callbacks with the pointer position.</summary>
public class KButton : KButtonBase, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Action? m_OnClick;
    private Action? m_OnPointerDown;
    private Action? m_OnPointerUp;
    private Vector2 m_pointPos;

    /// <summary>The screen position of the last down, up or click that reached a callback.</summary>
    public Vector2 pointPosition => m_pointPos;

    public void AddClickListener(Action? action) => m_OnClick = action;

    public void AddPointerDownListener(Action? action) => m_OnPointerDown = action;

    public void AddPointerUpListener(Action? action) => m_OnPointerUp = action;

    /// <summary>Clicks as if tapped: the click sound, then the click callback (when active and interactable).</summary>
    public void Press()
    {
        if (!Accepts)
            return;
        PlayClickSound();
        m_OnClick?.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        SetState(SelectionState.Pressed);
        ScalePressed(true);
        DoStateTransition(instant: false);
        Notify(m_OnPointerDown, eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        SetState(SelectionState.Normal);
        ScalePressed(false);
        DoStateTransition(instant: false);
        Notify(m_OnPointerUp, eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        m_pointPos = eventData.Position;
        Press();
    }

    private void Notify(Action? action, PointerEventData eventData)
    {
        if (action == null)
            return;
        m_pointPos = eventData.Position;
        action();
    }
}
