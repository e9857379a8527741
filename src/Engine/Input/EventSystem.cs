using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the frame's pointer and key input into UI events. Once a frame (before the update step) it
/// sends update-selected to the selected object, then for the mouse's three buttons (or, when the
/// platform reports touches, for each finger) casts the pointer through every ray caster, sends enter
/// and exit as the hovered object changes, down, up and click on press and release (in the order up,
/// click, drop, end drag), initialise-potential-drag on press, begin drag once the pointer has moved
/// past the drag threshold, drag while it moves, and scroll for the wheel; Return submits and Escape
/// cancels on the selected object. Events bubble to the nearest object above the hit that handles them.
/// The most recently enabled event system is the current one.
/// </summary>
[DisallowMultipleComponent]
public sealed class EventSystem : UIBehaviour
{
    /// <summary>
    /// Mouse buttons and fingers share the m_Pointers table, keyed by these ids or by the finger
    /// id.
    /// </summary>
    public const int LeftMouseId = -1;
    public const int RightMouseId = -2;
    public const int MiddleMouseId = -3;

    private const float DoubleClickSeconds = 0.3f;

    private static readonly List<EventSystem> s_Systems = new();

    private readonly Dictionary<int, PointerEventData> m_Pointers = new();
    private readonly List<RaycastResult> m_Results = new();
    private readonly List<BaseRaycaster> m_Casters = new();
    private SceneObject? m_CurrentSelected;
    private bool m_SelectionGuard;
    private BaseEventData? m_BaseEventData;

    public static EventSystem? Current => s_Systems.Count > 0 ? s_Systems[^1] : null;

    /// <summary>How far, in pixels, a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? FirstSelectedObject { get; set; }

    /// <summary>
    /// A destroyed selection reads as none, though the field keeps the old reference until the next
    /// selection change.
    /// </summary>
    public SceneObject? CurrentSelectedObject => m_CurrentSelected is { IsDestroyed: true } ? null : m_CurrentSelected;

    public bool AlreadySelecting => m_SelectionGuard;

    /// <summary>Whether Return and Escape submit and cancel on the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Casts a pointer through every enabled ray caster and sorts the hits, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => CastThroughAll(eventData, results, remembered: false);

    /// <summary>
    /// Every caster's hits into <paramref name="results"/>, sorted; with <paramref name="remembered"/>, a caster whose hits
    /// follow the scene's versions answers from its last cast of this pointer when nothing it sees has changed.
    /// </summary>
    private void CastThroughAll(PointerEventData eventData, List<RaycastResult> results, bool remembered)
    {
        results.Clear();
        // A copy: a caster's cast may enable or disable casters.
        m_Casters.Clear();
        m_Casters.AddRange(BaseRaycaster.All);
        foreach (var module in m_Casters)
        {
            if (module.IsDestroyed || !module.IsActive())
                continue;
            var key = remembered ? CastCache.KeyOf(module, eventData) : null;
            if (key is { } last && module.Cache.TryAdd(last, results))
                continue;
            int start = results.Count;
            try
            {
                module.Raycast(eventData, results);
                if (key is { } now)
                    module.Cache.Remember(now, results, start);
            }
            catch (Exception e)
            {
                module.Cache.Forget();
                Log.Exception(e, module);
            }
        }
        m_Casters.Clear();
        results.Sort(RaycastComparer);
    }

    /// <summary>Selects an object (none clears the selection), sending deselect to the old one and select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        // A select or deselect handler that tries to change the selection again is refused, which
        // keeps the two events paired and prevents recursion.
        if (m_SelectionGuard)
        {
            Log.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        m_SelectionGuard = true;
        try
        {
            if (selected == m_CurrentSelected)
                return;
            eventData ??= BaseData();
            // During deselect the old object still counts as selected; the field changes before
            // select is sent, so that handler already sees the new one.
            ExecuteEvents.Execute(m_CurrentSelected, eventData, ExecuteEvents.DeselectHandler);
            m_CurrentSelected = selected;
            ExecuteEvents.Execute(m_CurrentSelected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            m_SelectionGuard = false;
        }
    }

    /// <summary>Whether the pointer (the left mouse button by default) is over an object some ray caster hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = LeftMouseId) =>
        m_Pointers.TryGetValue(pointerId, out var data) && data.PointerEnter != null;

    /// <summary>The pointer data the system keeps for a pointer id, if that pointer has been seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => m_Pointers.GetValueOrDefault(pointerId);

    protected override void OnEnable()
    {
        // Removing first moves a re-enabled system to the end of the list, where Current looks,
        // without a duplicate entry.
        s_Systems.Remove(this);
        s_Systems.Add(this);
    }

    protected override void OnDisable()
    {
        s_Systems.Remove(this);
        // Pressed, dragged and hovered objects get their closing events before the pointer data is
        // dropped, so they are not left waiting for a release.
        foreach (var pointer in m_Pointers.Values)
            ReleaseEverything(pointer);
        m_Pointers.Clear();
    }

    protected override void Start()
    {
        // An object selected before Start runs takes precedence over the configured first one.
        if (FirstSelectedObject != null && m_CurrentSelected == null)
            SetSelectedGameObject(FirstSelectedObject);
    }

    /// <summary>Runs the current event system for this frame; the loop calls it after polling input.</summary>
    internal static void DispatchCurrent()
    {
        var system = Current;
        if (system != null && !system.IsDestroyed && system.IsActive())
            system.Process();
    }

    internal static void ResetRegistry() => s_Systems.Clear();

    internal void Process()
    {
        bool selectedUsedKeys = false;
        if (CurrentSelectedObject != null)
        {
            var data = BaseData();
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.UpdateSelectedHandler);
            // The flag is copied out because BaseData resets the same event object for submit and
            // cancel.
            selectedUsedKeys = data.Used;
        }
        // Real touches take precedence, so the mouse is not processed in the same frame as well.
        if (Input.TouchesAreReal)
            ProcessTouches();
        else if (Input.MousePresent)
            ProcessMouse();
        // An object that took this frame's keys (an input field typing) gets no submit or cancel for them.
        if (SendNavigationEvents && !selectedUsedKeys && CurrentSelectedObject != null)
        {
            if (Input.GetKeyDown(KeyCode.Return))
                ExecuteEvents.Execute(CurrentSelectedObject, BaseData(), ExecuteEvents.SubmitHandler);
            if (Input.GetKeyDown(KeyCode.Escape))
                ExecuteEvents.Execute(CurrentSelectedObject, BaseData(), ExecuteEvents.CancelHandler);
        }
    }

    private void ProcessMouse()
    {
        var left = Pointer(LeftMouseId, PointerEventData.InputButton.Left, Input.MousePosition);
        left.ScrollDelta = Input.MouseScrollDelta;
        Cast(left);
        var right = Pointer(RightMouseId, PointerEventData.InputButton.Right, Input.MousePosition);
        var middle = Pointer(MiddleMouseId, PointerEventData.InputButton.Middle, Input.MousePosition);
        // All three buttons share one position, so a single cast serves them. Right and middle
        // must get the result before their presses are processed below.
        right.PointerCurrentRaycast = left.PointerCurrentRaycast;
        middle.PointerCurrentRaycast = left.PointerCurrentRaycast;

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), hoverAfterRelease: true);
        // Only the left pointer follows hover for the mouse, which keeps one mouse move from
        // sending enter and exit three times.
        HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.GameObject);
        ProcessDrag(left);
        ProcessPress(right, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1), hoverAfterRelease: false);
        ProcessDrag(right);
        ProcessPress(middle, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2), hoverAfterRelease: false);
        ProcessDrag(middle);
        // The scroll goes to the nearest scroll handler at or above the object hit, which need not
        // be the object hovered or pressed.
        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessTouches()
    {
        foreach (var touch in Input.Touches)
        {
            var data = Pointer(touch.FingerId, PointerEventData.InputButton.Left, touch.Position);
            if (touch.Phase == TouchPhase.Began)
                data.Delta = Vector2.Zero;
            Cast(data);
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger has no hover before it lands, so enter is sent ahead of pointer down.
            if (pressed)
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
            ProcessPress(data, pressed, released, hoverAfterRelease: false);
            if (released)
            {
                // A lifted finger hovers over nothing. Its data is removed after the exit events,
                // so a later touch with the same id starts afresh.
                HandlePointerExitAndEnter(data, null);
                m_Pointers.Remove(touch.FingerId);
            }
            else
            {
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(data);
            }
        }
    }

    /// <summary>
    /// Returns the lasting data for a pointer id, refreshed for this frame. Press, drag and hover
    /// state is kept from earlier frames, so this must run before the cast and the event steps.
    /// </summary>
    private PointerEventData Pointer(int id, PointerEventData.InputButton button, Vector2 position)
    {
        bool created = false;
        if (!m_Pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            m_Pointers[id] = data;
            created = true;
        }
        data.Reset();
        data.Button = button;
        // The old position must be read before it is overwritten: going from (100, 50) to (103,
        // 50) gives (3, 0). A new pointer has no earlier position and gets zero.
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = Vector2.Zero;
        return data;
    }

    /// <summary>
    /// Casts the pointer; a caster whose hits follow the scene's versions is not cast again while the pointer stays
    /// where it was and nothing that caster sees has changed: an idle pointer over an idle screen costs no cast.
    /// </summary>
    private void Cast(PointerEventData data)
    {
        if (GUI.IsOverWindow(data.Position))
        {
            data.PointerCurrentRaycast = default;
            return;
        }
        CastThroughAll(data, m_Results, remembered: true);
        data.PointerCurrentRaycast = FirstValid(m_Results);
        m_Results.Clear();
    }

    /// <summary>
    /// Handles press and release in one call, so a press and release within the same frame run both
    /// halves in order. The release half relies on the handlers stored by the press half.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool hoverAfterRelease)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Clearing the old selection comes before pointer down, so a selection made by the
            // down handler is not undone.
            DeselectIfSelectionChanged(current, data);
            var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // Without a pointer down handler the click handler becomes the pressed object, so it
            // still receives pointer up and counts repeated clicks.
            press ??= click;
            float now = Time.UnscaledTime;
            // Each press is timed against the one before it: presses on the same object at 1.00,
            // 1.25 and 1.50 seconds count 1, 2 and 3, while one at 2.00 starts again at 1.
            if (press != null && press == data.LastPress && now - data.ClickTime < DoubleClickSeconds)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.SetPress(press);
            data.RawPointerPress = current;
            data.PointerClick = click;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (!released)
            return;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        // The click handler is looked up again under the pointer. Pressing one button and
        // releasing over another finds a different handler, so neither is clicked.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerClick != null && data.PointerClick == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        // Drop goes to whatever is under the pointer, not to the dragged object. PointerDrag and
        // Dragging stay set through drop and end drag, so both handlers can still read what was
        // dragged.
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.SetPress(null);
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        // When the hover is out of date after a release, everything is exited and entered anew,
        // including shared ancestors that a plain move would leave alone.
        if (hoverAfterRelease && current != data.PointerEnter)
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, current);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // A pointer that is held still sends no drag events, and one with no drag handler under
        // its press never starts a drag.
        if (!data.IsPointerMoving() || data.PointerDrag == null)
            return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        // When an ancestor takes the drag, such as a scrolling list around a pressed button, the
        // button gets pointer up and loses its click, so releasing after the drag does not
        // activate it.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.SetPress(null);
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Squared lengths avoid a square root: with a threshold of 10, a move of (6, 8) gives 100 and
    /// starts a drag, while (6, 7) gives 85 and does not. The cast to float keeps the product from
    /// overflowing an int.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    /// <summary>Exits the objects no longer under the pointer (up to the common ancestor), then enters the new ones.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.PointerEnter == null)
        {
            var exited = ListPool<SceneObject>.Rent();
            exited.AddRange(data.Hovered);
            foreach (var hovered in exited)
                ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            ListPool<SceneObject>.Return(exited);
            data.Hovered.Clear();
            if (target == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target)
            return;
        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Climbs from the first object, starting with itself, to the nearest transform that the second
    /// lies under; none if either is missing or their hierarchies are separate.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
            return null;
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
                return t.SceneObject;
        }
        return null;
    }

    private void DeselectIfSelectionChanged(SceneObject? current, BaseEventData data)
    {
        // Compares the nearest select handler rather than the object hit, so pressing a child of
        // the selected object keeps the selection. Pressing elsewhere only clears it; selecting
        // something new is left to other code.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectable != CurrentSelectedObject)
            SetSelectedGameObject(null, data);
    }

    /// <summary>
    /// Ends a pointer's interaction without click or drop, since the user did not release it over a
    /// target.
    /// </summary>
    private void ReleaseEverything(PointerEventData data)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        HandlePointerExitAndEnter(data, null);
    }

    /// <summary>
    /// Hands out one shared event object with its used flag cleared, so a caller must read Used
    /// before the next call.
    /// </summary>
    private BaseEventData BaseData()
    {
        m_BaseEventData ??= new BaseEventData(this);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }

    private static RaycastResult FirstValid(List<RaycastResult> results)
    {
        foreach (var result in results)
        {
            if (result.IsValid)
                return result;
        }
        // A default result stands for no hit, which later steps see as no object under the
        // pointer.
        return default;
    }

    /// <summary>The order of hits: camera depth, caster priorities, sorting layer, sorting order, depth, distance, then cast order.</summary>
    internal static int RaycastComparer(RaycastResult a, RaycastResult b)
    {
        // Camera depth and caster priorities only matter between different casters. A negative
        // result puts a first, so comparing b with a sorts higher values first. A caster without a
        // camera skips the depth test and is decided by priority.
        if (a.Module != b.Module && a.Module != null && b.Module != null)
        {
            var ca = a.Module.EventCamera;
            var cb = b.Module.EventCamera;
            if (ca != null && cb != null && ca.Depth != cb.Depth)
                return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority)
                return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority)
                return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        // Layers compare by their order value, not by their id, which need not follow that order.
        if (a.SortingLayer != b.SortingLayer)
            return SortingLayer.GetLayerValueFromID(b.SortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(a.SortingLayer));
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        // Depths are only comparable under the same root caster; otherwise the decision falls to
        // distance, where nearer comes first.
        if (a.Depth != b.Depth && a.Module != null && b.Module != null && a.Module.RootRaycaster == b.Module.RootRaycaster)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance)
            return a.Distance.CompareTo(b.Distance);
        // List.Sort is not stable, so the index settles ties and keeps equal hits in a fixed
        // order.
        return a.Index.CompareTo(b.Index);
    }
}
