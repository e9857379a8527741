/*
 * Forwards each pointer event to the single action stored for its kind, dropping the event data,
 * so a callback gets no position.
 */
using Engine;

namespace Kelvo.UI;

/// <summary>Click, down and up callbacks for any object the pointer can hit.</summary>
public class KPointerClickListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private Action? m_OnClick;
    private Action? m_OnPointerDown;
    private Action? m_OnPointerUp;

    /// <summary>
    /// Assigns rather than subscribes: a second call replaces the first action, and null clears it.
    /// </summary>
    public void AddClick(Action? action) => m_OnClick = action;

    public void AddPointerDown(Action? action) => m_OnPointerDown = action;

    public void AddPointerUp(Action? action) => m_OnPointerUp = action;

    /// <summary>
    /// With no action stored, the event does nothing.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => m_OnClick?.Invoke();

    public void OnPointerDown(PointerEventData eventData) => m_OnPointerDown?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => m_OnPointerUp?.Invoke();
}
