/*
 * Turns pointer enter and exit into the pressed and normal states of KButtonBase, and passes the
 * other pointer events to callbacks through the two Report overloads. Enter and exit set the state
 * first, then start the scale tween, show the state and notify. Events are ignored while Accepts
 * is false. Subclasses change the look through ScalePressed and ShowState and share the callback
 * fields, as KDragButton does.
 */
using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A button driven by hover: entering presses it (scale and tint), leaving releases it; down, up and click
/// only report, and the drag callbacks receive the pointer's screen position.
/// </summary>
public class KEnterButton : KButtonBase, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    protected Action? m_OnPointerEnter;
    protected Action? m_OnPointerExit;
    protected Action? m_OnPointerDown;
    protected Action? m_OnPointerUp;
    protected Action? m_OnPointerClick;
    protected Action<Vector2>? m_OnBeginDrag;
    protected Action<Vector2>? m_OnEndDrag;
    protected Action<Vector2>? m_OnDrag;

    /// <summary>The id of the last pointer seen.</summary>
    public int PointerId;

    /// <summary>
    /// True from the end of an accepted enter until an accepted exit or ReleasePress.
    /// </summary>
    public bool isEnter;

    public void AddPointerEnterListener(Action? action) => m_OnPointerEnter = action;

    public void AddPointerExitListener(Action? action) => m_OnPointerExit = action;

    public void AddPointerDownListener(Action? action) => m_OnPointerDown = action;

    public void AddPointerUpListener(Action? action) => m_OnPointerUp = action;

    public void AddPointerClickListener(Action? action) => m_OnPointerClick = action;

    public void AddBeginDragListener(Action<Vector2>? action) => m_OnBeginDrag = action;

    public void AddDragListener(Action<Vector2>? action) => m_OnDrag = action;

    public void AddEndDragListener(Action<Vector2>? action) => m_OnEndDrag = action;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        // Must precede ShowState, which picks the colour or sprite from the stored state.
        SetState(SelectionState.Pressed);
        // A repeated enter without an exit does not start the scale tween again. With the default
        // settings and a rest scale of 1, the first enter tweens to 1.1 over 0.1 seconds.
        if (!isEnter)
            ScalePressed(true);
        ShowState();
        PointerId = eventData.PointerId;
        m_OnPointerEnter?.Invoke();
        // Set after the callback, so a listener still sees false on the first enter.
        isEnter = true;
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        SetState(SelectionState.Normal);
        ScalePressed(false);
        ShowState();
        PointerId = eventData.PointerId;
        m_OnPointerExit?.Invoke();
        isEnter = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => Report(eventData, m_OnPointerDown);

    public virtual void OnPointerUp(PointerEventData eventData) => Report(eventData, m_OnPointerUp);

    public virtual void OnPointerClick(PointerEventData eventData) => Report(eventData, m_OnPointerClick);

    public virtual void OnBeginDrag(PointerEventData eventData) => Report(eventData, m_OnBeginDrag);

    public virtual void OnDrag(PointerEventData eventData) => Report(eventData, m_OnDrag);

    public virtual void OnEndDrag(PointerEventData eventData) => Report(eventData, m_OnEndDrag);

    /// <summary>Shows a hover change: the state's transition (not instant).</summary>
    protected virtual void ShowState() => DoStateTransition(instant: false);

    /// <summary>
    /// PointerId is stored before the callback runs and also when no listener is set; a rejected
    /// event leaves it unchanged.
    /// </summary>
    protected void Report(PointerEventData eventData, Action? action)
    {
        if (!Accepts)
            return;
        PointerId = eventData.PointerId;
        action?.Invoke();
    }

    protected void Report(PointerEventData eventData, Action<Vector2>? action)
    {
        if (!Accepts)
            return;
        PointerId = eventData.PointerId;
        action?.Invoke(eventData.Position);
    }

    /// <summary>
    /// Runs from SetInteractable(false), after which Accepts rejects the exit event that would
    /// normally clear isEnter. Without the reset here, the first enter after the button is enabled
    /// again would skip its press scaling.
    /// </summary>
    protected override void ReleasePress()
    {
        base.ReleasePress();
        isEnter = false;
    }
}
