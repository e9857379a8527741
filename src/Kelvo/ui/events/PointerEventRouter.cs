using Engine;

namespace Kelvo.UI;

/// <summary>
/// Base of the overlays that hand pointer events on to other objects: each event ray-casts the pointer
/// through the current event system and the derived router picks where it goes. A click is handed on as a
/// submit event and then a click. An event handed on that finds its way back to the router is dropped.
/// </summary>
public abstract class PointerEventRouter : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum PointerEventKind
    {
        Down,
        Up,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
    }

    private readonly List<RaycastResult> m_Hits = new();
    private bool m_Routing;

    public void OnPointerDown(PointerEventData eventData) => Route(eventData, PointerEventKind.Down);

    public void OnPointerUp(PointerEventData eventData) => Route(eventData, PointerEventKind.Up);

    public void OnPointerClick(PointerEventData eventData) => Route(eventData, PointerEventKind.Click);

    public void OnBeginDrag(PointerEventData eventData) => Route(eventData, PointerEventKind.BeginDrag);

    public void OnDrag(PointerEventData eventData) => Route(eventData, PointerEventKind.Drag);

    public void OnEndDrag(PointerEventData eventData) => Route(eventData, PointerEventKind.EndDrag);

    /// <summary>Decides where the event goes; <paramref name="hits"/> are the pointer's hits, nearest first.</summary>
    private protected abstract void Route(PointerEventData eventData, PointerEventKind kind, List<RaycastResult> hits);

    /// <summary>Hands the event to the object (or the nearest one above it that takes it); nothing for none or for the router itself.</summary>
    private protected void Pass(SceneObject? target, PointerEventData eventData, PointerEventKind kind)
    {
        if (!target.IsAlive() || target == SceneObject)
            return;
        switch (kind)
        {
            case PointerEventKind.Down:
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.PointerDownHandler);
                break;
            case PointerEventKind.Up:
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.PointerUpHandler);
                break;
            case PointerEventKind.Click:
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.SubmitHandler);
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.PointerClickHandler);
                break;
            case PointerEventKind.BeginDrag:
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.BeginDragHandler);
                break;
            case PointerEventKind.Drag:
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.DragHandler);
                break;
            default:
                ExecuteEvents.ExecuteHierarchy(target, eventData, ExecuteEvents.EndDragHandler);
                break;
        }
    }

    /// <summary>The first hit on <paramref name="target"/> or an object below it; false when it was not hit.</summary>
    private protected static bool FindHit(List<RaycastResult> hits, SceneObject? target, out RaycastResult hit)
    {
        hit = default;
        if (!target.IsAlive())
            return false;
        for (int i = 0; i < hits.Count; i++)
        {
            var hitObject = hits[i].GameObject;
            if (hitObject != null && (hitObject == target || hitObject.Transform.IsChildOf(target.Transform)))
            {
                hit = hits[i];
                return true;
            }
        }
        return false;
    }

    private void Route(PointerEventData eventData, PointerEventKind kind)
    {
        if (m_Routing || !IsActive())
            return;
        var eventSystem = EventSystem.Current;
        if (eventSystem == null)
            return;
        m_Routing = true;
        try
        {
            m_Hits.Clear();
            eventSystem.RaycastAll(eventData, m_Hits);
            Route(eventData, kind, m_Hits);
        }
        finally
        {
            m_Routing = false;
        }
    }
}
