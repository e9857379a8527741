/*
 * Checks three full-screen overlays that catch pointer events and pass them to other objects. Each
 * test places named targets, lays a router over them with Overlay, wires the router's fields and
 * then plays clicks and drags through the scene. Every target carries an EventLog that writes to
 * one shared list, so the tests compare both who received an event and in what order. The log is
 * cleared between gestures so that each expectation covers one gesture.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Tests.Controls;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Events;

/// <summary>Overlays that hand real clicks and drags on: what each object under them received.</summary>
[Collection(EngineCollection.Name)]
public sealed class EventRouterTests : IDisposable
{
    private readonly ControlScene m_Scene = new();
    private readonly List<string> m_Log = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Makes a square of the given size at x, y that raycasts can hit and that reports to the
    /// shared log. At (100, 100) with size 100 it covers 100 to 200 both ways, so a click at (150,
    /// 150) lands on it.
    /// </summary>
    private SceneObject Target(string name, float x, float y, float size = 100)
    {
        var obj = m_Scene.Object(name, x, y, size, size);
        obj.AddComponent<EmptyRaycast>();
        obj.AddComponent<EventLog>().Log = m_Log;
        return obj;
    }

    /// <summary>The router over the whole screen, above everything made before it.</summary>
    private T Overlay<T>() where T : PointerEventRouter
    {
        // Must be called after the targets are made, because the later object lies on top. The
        // step lets the scene take in the new overlay before the first gesture.
        var overlay = m_Scene.Object("Overlay", 0, 0, 540, 960);
        overlay.AddComponent<EmptyRaycast>();
        var router = overlay.AddComponent<T>();
        m_Scene.Step();
        return router;
    }

    [Fact]
    public void PassOverHandsEveryEventToWhatIsUnderTheOverlay()
    {
        Target("button", 100, 100);
        var overlay = Overlay<EventPassOver>();
        int clicks = 0;
        overlay.onClickDown = () => clicks++;
        m_Scene.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "button down", "button up", "button submit", "button click" }, m_Log);
        m_Log.Clear();
        m_Scene.Drag(new Vector2(150, 120), new Vector2(150, 190), steps: 5);
        // A drag of five steps can log the same drag entry repeatedly, so Distinct reduces the log
        // to the order of first occurrences.
        Assert.Equal(new[] { "button down", "button begin", "button drag", "button up", "button submit", "button click", "button end" }, m_Log.Distinct());
        m_Log.Clear();
        m_Scene.Click(new Vector2(400, 600));
        Assert.Empty(m_Log);
        // Three gestures were played, two clicks and a drag, and the callback must have run for
        // exactly two of them.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ThePickerSendsHitsOnTheTargetToItThenInsideAndTheRestOutside()
    {
        var target = Target("target", 100, 100);
        // These two sit far from every click below, so an entry from them shows that the picker
        // forwarded the event and not that the pointer hit them.
        var inside = Target("inside", 400, 800, 10);
        var outside = Target("outside", 420, 800, 10);
        var picker = Overlay<EventPicker>();
        (picker.targetGo, picker.inGo, picker.outGo) = (target, inside, outside);
        m_Scene.Click(new Vector2(150, 150));
        // Down and up each go to the target and then to inside. Submit and click come as a pair,
        // complete for the target before inside gets its own.
        Assert.Equal(new[] { "target down", "inside down", "target up", "inside up", "target submit", "target click", "inside submit", "inside click" }, m_Log);
        m_Log.Clear();
        m_Scene.Click(new Vector2(300, 300));
        Assert.Equal(new[] { "outside down", "outside up", "outside submit", "outside click" }, m_Log);
    }

    [Fact]
    public void APickerTargetThatListensForMapTapsGetsOnlyClicksAsTapsWhereThePointerHitIt()
    {
        var map = Target("map", 100, 100, 200);
        var inside = Target("inside", 400, 800, 10);
        var picker = Overlay<EventPicker>();
        (picker.targetGo, picker.inGo) = (map, inside);
        var taps = new List<Vector2>();
        // Adding a WorldClickListener changes how the picker treats its target: the target is then
        // given taps, and inside hears submit and click but no down or up.
        picker.targetGo.AddComponent<WorldClickListener>().AddClick((x, z) => taps.Add(new Vector2(x, z)), 20f);
        // Starts on the map, which covers 100 to 300, and ends beyond it at y 400. It must yield
        // neither a tap nor anything for inside.
        m_Scene.Drag(new Vector2(150, 150), new Vector2(150, 400), steps: 5);
        Assert.Empty(taps);
        Assert.DoesNotContain(m_Log, e => e.StartsWith("inside", StringComparison.Ordinal));
        m_Scene.Click(new Vector2(150, 170));
        // The pointer's x of 150 arrives as x, while z is 0 and not the pointer's y of 170.
        Assert.Equal(new[] { new Vector2(150, 0) }, taps);
        Assert.Equal(new[] { "inside submit", "inside click" }, m_Log.Where(e => e.StartsWith("inside", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThePasserSendsTriggerHitsToTheTargetAsIfPressedOnItThenInside()
    {
        var trigger = Target("trigger", 0, 0, 300);
        var targetObject = Target("target", 100, 100, 50);
        var inside = Target("inside", 400, 800, 10);
        var outside = Target("outside", 420, 800, 10);
        var passer = Overlay<EventPasser>();
        (passer.triggerGo, passer.targetGo, passer.inGo, passer.outGo) = (trigger, targetObject, inside, outside);
        var target = targetObject.GetComponent<EventLog>()!;
        // The trigger covers 0 to 300 and the target 100 to 150, so this point lies in both. The
        // click at 250 is on the trigger alone and reaches just inside, and the one at 350 misses
        // the trigger and goes to outside.
        m_Scene.Click(new Vector2(120, 120));
        Assert.Equal(new[] { "target down", "inside down", "target up", "inside up", "target submit", "target click", "inside submit", "inside click" }, m_Log);
        // The pointer really hit the overlay, so the event data must have been rewritten to name
        // the target as the pressed object.
        Assert.Equal(passer.targetGo, target.LastPress);
        m_Log.Clear();
        m_Scene.Click(new Vector2(250, 250));
        Assert.Equal(new[] { "inside down", "inside up", "inside submit", "inside click" }, m_Log);
        m_Log.Clear();
        m_Scene.Click(new Vector2(350, 350));
        Assert.Equal(new[] { "outside down", "outside up", "outside submit", "outside click" }, m_Log);
    }
}

/// <summary>
/// Records each pointer, submit and drag event its object receives as "name event", for example
/// "button down". Implementing the handler interfaces is what makes the object eligible for those
/// events.
/// </summary>
public sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Starts as a private list so the component works alone; Target replaces it with the list
    /// shared by the test.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public SceneObject? LastPress { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Write("down");

    public void OnPointerUp(PointerEventData eventData) => Write("up");

    public void OnPointerClick(PointerEventData eventData)
    {
        // Taken at click time, so it stays null until a click arrives and later holds the press
        // object of the latest one.
        LastPress = eventData.PointerPressRaycast.GameObject;
        Write("click");
    }

    public void OnSubmit(BaseEventData eventData) => Write("submit");

    public void OnBeginDrag(PointerEventData eventData) => Write("begin");

    public void OnDrag(PointerEventData eventData) => Write("drag");

    public void OnEndDrag(PointerEventData eventData) => Write("end");

    private void Write(string what) => Log.Add(SceneObject.Name + " " + what);
}
