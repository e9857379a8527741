using Engine;

namespace Kelvo.UI;

/// <summary>Calls one action for each of the pointer's click, down and up events on its object; each <c>Add…</c> replaces the previous action.</summary>
public sealed class KPointerClickListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private Action? m_OnClick;
    private Action? m_OnPointerDown;
    private Action? m_OnPointerUp;

    public void AddClick(Action? action) => m_OnClick = action;

    public void AddPointerDown(Action? action) => m_OnPointerDown = action;

    public void AddPointerUp(Action? action) => m_OnPointerUp = action;

    public void OnPointerClick(PointerEventData eventData) => m_OnClick?.Invoke();

    public void OnPointerDown(PointerEventData eventData) => m_OnPointerDown?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => m_OnPointerUp?.Invoke();
}
