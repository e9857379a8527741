/*
 * Forwards pointer positions to one callback between the begin and end of a drag, with IsDrag
 * recording that the drag started with at most one touch.
 */
using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>Reports the pointer position of a single-finger drag; a second finger pauses it.</summary>
public class KDragListener : KUIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Action<Vector2>? m_DragAction;

    public bool IsDrag;

    public void AddDragAction(Action<Vector2>? action) => m_DragAction = action;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount <= 1)
            IsDrag = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // IsDrag stays set while a second finger is down, so reports resume once it lifts.
        if (IsDrag && Input.TouchCount <= 1)
            m_DragAction?.Invoke(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDrag = false;
}
