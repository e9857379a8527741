/*
 * Feeds scripted mouse, scroll and touch input to the engine and checks which objects receive
 * which pointer events, and in what order. The constructor builds an engine on fake input and
 * graphics, with one canvas and one event system. Tests add square elements with Add, attach
 * recorders with Handler and play frames with Frame or Step. The recorders append "name event"
 * lines to the shared m_Log, and most checks compare that list whole, so an extra or reordered
 * event fails them. Settle belongs after the scene is built and before the frames under test,
 * since it empties the log. Other tests call RaycastAll or ExecuteEvents directly, or count casts.
 */
using System.Numerics;
using Engine.Tests.UI;
using TestSupport;

namespace Engine.Tests.Input;

/// <summary>
/// The tests reach the engine through statics such as EventSystem.Current, and xUnit does not run
/// classes of one collection in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EventSystemTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly EngineScope m_Engine;
    private readonly SceneObject m_Root;
    /// <summary>
    /// Shared by the recorders that Handler attaches, so events on different objects land in one
    /// sequence and their relative order can be checked.
    /// </summary>
    private readonly List<string> m_Log = new();

    public EventSystemTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Graphics = m_Device, Input = m_Input });
        m_Root = new SceneObject("Canvas");
        m_Root.AddComponent<Canvas>();
        m_Root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// With both anchors and the pivot at the lower-left corner, x and y are the offset from the
    /// parent's lower-left corner, and SizeDelta is the size itself. An element at 100 with size 50
    /// spans 100 to 150 within its parent.
    /// </summary>
    private T Add<T>(string name, float x, float y, float size, Transform? parent = null) where T : Component
    {
        var obj = SceneObject.CreateUI(name, parent ?? m_Root.Transform);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// With drag set, the object also handles drag and scroll events. Without it, those events find
    /// no handler here and can go to a parent instead.
    /// </summary>
    private Recorder Handler(SceneObject obj, bool drag = false)
    {
        var recorder = drag ? obj.AddComponent<DragRecorder>() : obj.AddComponent<Recorder>();
        recorder.Log = m_Log;
        return recorder;
    }

    /// <summary>
    /// One call is one engine frame: the input is set first, then stepped, so the events it causes
    /// are in the log on return. Holding the button takes a call with down set for each frame.
    /// </summary>
    private void Frame(Vector2 mouse, bool down)
    {
        m_Input.MoveMouse(mouse);
        if (down)
            m_Input.Press(KeyCode.Mouse0);
        else
            m_Input.Release(KeyCode.Mouse0);
        m_Engine.Step();
    }

    /// <summary>
    /// Parks the released pointer at (500, 900), outside the elements of the tests that call this,
    /// and clears the log last so that nothing from scene set-up is compared.
    /// </summary>
    private void Settle()
    {
        Frame(new Vector2(500, 900), false);
        m_Engine.Step();
        m_Log.Clear();
    }

    [Fact]
    public void ATapOnAChildBubblesToTheNearestHandlerAndClicks()
    {
        var button = Add<Image>("button", 100, 100, 100);
        Handler(button.SceneObject);
        var label = Add<Image>("label", 110, 110, 20, button.Transform);
        Settle();

        Frame(new Vector2(115, 115), false);
        Frame(new Vector2(115, 115), true);
        // The release is one pixel away from the press, and that small move still counts as a
        // click.
        Frame(new Vector2(116, 115), false);
        Assert.Equal(new[] { "button enter", "button down", "button up", "button click" }, m_Log);
        _ = label;
    }

    [Fact]
    public void RaycastsHitTheTopmostGraphicAndSkipNonTargetsAndCulledOnes()
    {
        var back = Add<Image>("back", 0, 0, 200);
        var front = Add<Image>("front", 0, 0, 200);
        var pointer = new PointerEventData(EventSystem.Current) { Position = new Vector2(50, 50) };
        var results = new List<RaycastResult>();
        // RaycastAll is called by hand below, so a frame runs first for the canvas to take in the
        // new images.
        m_Engine.Step();

        EventSystem.Current!.RaycastAll(pointer, results);
        // The two images cover the same square; the later sibling is drawn on top and so comes
        // first.
        Assert.Equal(new[] { "front", "back" }, results.Select(r => r.GameObject!.Name));

        front.RaycastTarget = false;
        // The list still holds the two earlier hits, and the check below expects one, so
        // RaycastAll has to replace its contents and not append. The changed flag also counts
        // without another frame.
        EventSystem.Current.RaycastAll(pointer, results);
        Assert.Equal(new[] { "back" }, results.Select(r => r.GameObject!.Name));

        front.RaycastTarget = true;
        front.CanvasRenderer.Cull = true;
        EventSystem.Current.RaycastAll(pointer, results);
        Assert.Equal(new[] { "back" }, results.Select(r => r.GameObject!.Name));
        _ = back;
    }

    [Fact]
    public void AMaskOrACanvasGroupStopsHitsOutsideOrThrough()
    {
        var viewport = Add<RectMask2D>("viewport", 0, 0, 100);
        var child = Add<Image>("child", 0, 0, 300, viewport.Transform);
        m_Engine.Step();
        var results = new List<RaycastResult>();
        // (150, 150) lies inside the 300-wide child but outside the 100-wide mask, so only the
        // mask can stop this hit. (50, 50) lies inside both, and the single result there shows
        // that the mask adds no hit of its own.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(150, 150) }, results);
        Assert.Empty(results);
        EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(50, 50) }, results);
        Assert.Single(results);

        // The group sits on the child itself and is obeyed by the next cast with no frame in
        // between.
        child.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(50, 50) }, results);
        Assert.Empty(results);
    }

    /// <summary>
    /// All three objects lie under the pointer, so the result order comes from ranking alone: the
    /// canvas with sorting order 5, then the main canvas, then the collider seen through the
    /// camera.
    /// </summary>
    [Fact]
    public void OverlayCanvasesOutrankCamerasAndHigherSortingOrdersWin()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.SceneObject.AddComponent<PhysicsRaycaster>();
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Size = new Vector3(100, 100, 1);
        var popup = new SceneObject("Popup");
        popup.AddComponent<Canvas>().SortingOrder = 5;
        popup.AddComponent<GraphicRaycaster>();
        var onPopup = SceneObject.CreateUI("onPopup", popup.Transform).AddComponent<Image>();
        onPopup.RectTransform.SizeDelta = new Vector2(2000, 2000);
        var onMain = Add<Image>("onMain", 0, 0, 2000);
        m_Engine.Step();

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(270, 480) }, results);
        Assert.Equal(new[] { "onPopup", "onMain", "box" }, results.Select(r => r.GameObject!.Name));
        // The box is 1 deep around z = 0, so its near face is at -0.5, which is 9.5 from the
        // camera at -10. The expected 9.2 is therefore counted from a point 0.3 in front of the
        // camera.
        Assert.Equal(9.2f, results[2].Distance, 3);
        _ = onMain;
    }

    /// <summary>
    /// The press belongs to the item and the drag to its parent list. When the drag begins, the
    /// item gets its up before the first drag event and no click follows.
    /// </summary>
    [Fact]
    public void DraggingPastTheThresholdCancelsTheClickAndReleasesInOrder()
    {
        var list = Add<Image>("list", 0, 0, 400);
        Handler(list.SceneObject, drag: true);
        var item = Add<Image>("item", 0, 0, 100, list.Transform);
        Handler(item.SceneObject);
        Settle();

        Frame(new Vector2(50, 50), false);
        Frame(new Vector2(50, 50), true);
        // 9 pixels from the press point is still within the threshold; the 61 below makes it 11
        // and starts the drag.
        Frame(new Vector2(50, 59), true);
        Assert.DoesNotContain("list begin", m_Log);
        Frame(new Vector2(50, 61), true);
        Frame(new Vector2(50, 70), false);

        // Enter runs from the child to its parent. There is one drag entry only, although the
        // pointer moves on to 70 in the frame that releases it.
        Assert.Equal(new[]
        {
            "item enter", "list enter", "item down", "list init", "list begin", "item up", "list drag", "list end",
        }, m_Log);
    }

    /// <summary>
    /// Here the pressed object is also the dragged one, so moving 30 pixels does not cancel the
    /// press: up and click still come, and the end of the drag follows them.
    /// </summary>
    [Fact]
    public void ReleaseOrderIsUpThenClickThenEndDragWhenOneObjectHandlesAll()
    {
        var slider = Add<Image>("slider", 0, 0, 400);
        Handler(slider.SceneObject, drag: true);
        Settle();

        Frame(new Vector2(50, 50), false);
        Frame(new Vector2(50, 50), true);
        Frame(new Vector2(80, 50), true);
        Frame(new Vector2(80, 50), false);
        Assert.Equal(new[] { "slider enter", "slider down", "slider init", "slider begin", "slider drag", "slider up", "slider click", "slider end" }, m_Log);
    }

    [Fact]
    public void ScrollGoesToTheScrollHandlerUnderThePointer()
    {
        var view = Add<Image>("view", 0, 0, 400);
        Handler(view.SceneObject, drag: true);
        // The row covers the pointer position but has no handler, so the scroll has to climb to
        // its parent.
        Add<Image>("row", 0, 0, 100, view.Transform);
        Settle();
        m_Input.MoveMouse(new Vector2(50, 50));
        m_Input.Scroll(new Vector2(0, -2));
        m_Engine.Step();
        Assert.Contains("view scroll (0, -2)", m_Log);
    }

    /// <summary>
    /// Execute needs no raycast and no frame: the target is not even a UI element. Its result tells
    /// whether the object had a handler for the event.
    /// </summary>
    [Fact]
    public void RoutersCanExecuteAnEventOnAnotherObject()
    {
        var target = new SceneObject("target");
        Handler(target);
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(3, 4) };
        Assert.True(ExecuteEvents.Execute(target, data, ExecuteEvents.PointerClickHandler));
        Assert.False(ExecuteEvents.Execute(new SceneObject("nobody"), data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(new[] { "target click" }, m_Log);
    }

    /// <summary>
    /// Unlike the mouse, which stays over the button after a click, an ended touch leaves no
    /// pointer behind, so an exit closes the sequence.
    /// </summary>
    [Fact]
    public void RealTouchesDriveTheSamePointerEventsByFinger()
    {
        var button = Add<Image>("button", 0, 0, 100);
        Handler(button.SceneObject);
        m_Engine.Step();
        m_Input.SetTouches(new Touch(3, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began));
        m_Engine.Step();
        m_Input.SetTouches(new Touch(3, new Vector2(10, 10), Vector2.Zero, TouchPhase.Ended));
        m_Engine.Step();
        Assert.Equal(new[] { "button enter", "button down", "button up", "button click", "button exit" }, m_Log);
    }

    [Fact]
    public void APointerOverAGuiWindowDoesNotReachTheUiBelowIt()
    {
        var button = Add<Image>("button", 0, 0, 200);
        Handler(button.SceneObject);
        // A window over the button's lower half (GUI rows 860 to 960 of the 960-pixel screen).
        new SceneObject("gui").AddComponent<WindowDrawer>();
        Settle();

        // Pointer y counts up from the bottom and GUI rows count down from the top: y = 50 is row
        // 910, inside the window, while y = 150 further down is row 810, above it and still on the
        // button.
        Frame(new Vector2(50, 50), false);
        Frame(new Vector2(50, 50), true);
        Frame(new Vector2(50, 50), false);
        Assert.Empty(m_Log);
        Frame(new Vector2(50, 150), false);
        Frame(new Vector2(50, 150), true);
        Frame(new Vector2(50, 150), false);
        Assert.Equal(new[] { "button enter", "button down", "button up", "button click" }, m_Log);
    }

    private sealed class WindowDrawer : GuiBehaviour
    {
        /// <summary>
        /// Immediate-mode windows last only while they are issued again on each OnGUI pass. The
        /// body is empty because only the rectangle matters.
        /// </summary>
        protected override void OnGUI() => GUI.Window(1, new Rect(0, 860, 300, 100), _ => { }, "over");
    }

    [Fact]
    public void An_unmoved_pointer_over_an_unchanged_screen_is_not_cast_again_but_a_change_under_it_is_seen()
    {
        // Sits beside the real raycaster on the canvas, so its count shows how often the event
        // system casts.
        var counter = m_Root.AddComponent<CountingRaycaster>();
        var image = Add<Image>("button", 100, 100, 50);
        Handler(image.SceneObject);
        Settle();
        Frame(new Vector2(120, 120), false);
        // A second frame at the same position lets the effects of the move die down before the
        // count is taken as the baseline.
        m_Engine.Step();
        int casts = counter.Casts;

        for (int i = 0; i < 10; i++)
            m_Engine.Step();
        Assert.Equal(casts, counter.Casts);

        // Moves the button to 300, away from the resting pointer at 120, which costs exactly one
        // new cast and logs an exit. Moving it back logs an enter, and turning off its raycast
        // flag logs the second exit.
        image.RectTransform.AnchoredPosition = new Vector2(300, 300);
        m_Engine.Step();
        Assert.Equal(casts + 1, counter.Casts);
        image.RectTransform.AnchoredPosition = new Vector2(100, 100);
        m_Engine.Step();
        image.RaycastTarget = false;
        m_Engine.Step();
        Assert.Equal(new[] { "button enter", "button exit", "button enter", "button exit" }, m_Log);
    }

    /// <summary>
    /// Two counters watch the same frames. A moving plain transform must cost the general caster
    /// one cast per frame and the rectangle-only caster none.
    /// </summary>
    [Fact]
    public void Things_of_the_world_moving_cast_again_only_the_casters_whose_hits_they_move()
    {
        var world = m_Root.AddComponent<CountingRaycaster>();
        var interfaceOnly = m_Root.AddComponent<CountingRectRaycaster>();
        var image = Add<Image>("button", 100, 100, 50);
        Handler(image.SceneObject);
        var walker = new SceneObject("Walker");
        _ = walker.Transform.Position;
        Settle();
        Frame(new Vector2(120, 120), false);
        m_Engine.Step();
        var (worldCasts, interfaceCasts) = (world.Casts, interfaceOnly.Casts);

        for (int i = 1; i <= 5; i++)
        {
            walker.Transform.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
            _ = walker.Transform.Position; // drawn, as a figure walking on a map is
            m_Engine.Step();
        }
        Assert.Equal((worldCasts + 5, interfaceCasts), (world.Casts, interfaceOnly.Casts));

        // The button now spans 110 to 160 and the pointer at 120 stays on it, so the move costs a
        // cast but logs no exit or second enter.
        image.RectTransform.AnchoredPosition = new Vector2(110, 110);
        m_Engine.Step();
        Assert.Equal(interfaceCasts + 1, interfaceOnly.Casts);
        Assert.Equal(new[] { "button enter" }, m_Log);
    }

    /// <summary>A caster that hits nothing and counts its casts.</summary>
    private sealed class CountingRaycaster : BaseRaycaster
    {
        public int Casts { get; private set; }

        public override Camera? EventCamera => null;

        /// <summary>
        /// Declares that the hits can change only when the scene does, which lets the event system
        /// skip casts for a resting pointer.
        /// </summary>
        public override bool HitsFollowSceneVersions => true;

        public override void Raycast(PointerEventData eventData, List<RaycastResult> results) => Casts++;
    }

    /// <summary>A caster whose hits only rectangle transforms move, hitting nothing and counting its casts.</summary>
    private sealed class CountingRectRaycaster : BaseRaycaster
    {
        public int Casts { get; private set; }

        public override Camera? EventCamera => null;

        public override bool HitsFollowSceneVersions => true;

        /// <summary>
        /// Narrows the dependence to rectangle transforms, so movement of other objects does not
        /// trigger a cast.
        /// </summary>
        public override bool HitsFollowRectTransforms => true;

        public override void Raycast(PointerEventData eventData, List<RaycastResult> results) => Casts++;
    }

    private class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string>? Log { get; set; }

        /// <summary>
        /// AddComponent runs before Handler assigns Log, so an event without a log is dropped
        /// instead of throwing.
        /// </summary>
        protected void Write(string what) => Log?.Add($"{Name} {what}");

        public void OnPointerEnter(PointerEventData eventData) => Write("enter");
        public void OnPointerExit(PointerEventData eventData) => Write("exit");
        public void OnPointerDown(PointerEventData eventData) => Write("down");
        public void OnPointerUp(PointerEventData eventData) => Write("up");
        public void OnPointerClick(PointerEventData eventData) => Write("click");
    }

    /// <summary>
    /// Inherits the press and click handlers too, so one object can own both the press and the
    /// drag.
    /// </summary>
    private sealed class DragRecorder : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public void OnInitializePotentialDrag(PointerEventData eventData) => Write("init");
        public void OnBeginDrag(PointerEventData eventData) => Write("begin");
        public void OnDrag(PointerEventData eventData) => Write("drag");
        public void OnEndDrag(PointerEventData eventData) => Write("end");
        public void OnScroll(PointerEventData eventData) => Write($"scroll ({eventData.ScrollDelta.X}, {eventData.ScrollDelta.Y})");
    }
}
