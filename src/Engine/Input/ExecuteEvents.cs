namespace Engine;

/// <summary>
/// Sends UI events to objects: to every enabled handler on one object, or to the nearest object on
/// the way up from a start that handles the event (bubbling). Routers use these to hand an event to
/// another object. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, e) => h.OnPointerEnter(Pointer(e));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, e) => h.OnPointerExit(Pointer(e));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, e) => h.OnPointerDown(Pointer(e));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, e) => h.OnPointerUp(Pointer(e));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, e) => h.OnPointerClick(Pointer(e));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, e) => h.OnBeginDrag(Pointer(e));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, e) => h.OnDrag(Pointer(e));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, e) => h.OnEndDrag(Pointer(e));
    public static readonly EventFunction<IDropHandler> DropHandler = (h, e) => h.OnDrop(Pointer(e));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, e) => h.OnScroll(Pointer(e));
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, e) => h.OnCancel(e);

    /// <summary>Runs the event on every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
            return false;
        // The handlers run over a copy: one may add or remove components, or send another event.
        var components = ListPool<Component>.Rent();
        components.AddRange(target.Components);
        bool handled = false;
        try
        {
            for (int i = 0; i < components.Count; i++)
                handled |= Run(components[i], eventData, functor);
        }
        finally
        {
            ListPool<Component>.Return(components);
        }
        return handled;
    }

    /// <summary>Runs the event on the nearest object on or above <paramref name="root"/> that handles it; that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.SceneObject, eventData, functor))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>The nearest object on or above <paramref name="root"/> with an enabled handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
            return false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
                return true;
        }
        return false;
    }

    private static bool Run<T>(Component component, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (component is not T handler || !IsLive(component))
            return false;
        try
        {
            functor(handler, eventData);
        }
        catch (Exception e)
        {
            Log.Exception(e, component);
        }
        return true;
    }

    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled) && component.SceneObject.ActiveInHierarchy;

    private static PointerEventData Pointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException("This event needs pointer data.", nameof(data));
}
