/*
 * Drives a ScrollRect, a UIEvent and Selectable widgets through a headless engine, with a scripted
 * mouse in place of a real one. The constructor builds the canvas, raycaster and event system the
 * widgets need, and xUnit makes a new instance of the class for each test, so no state passes
 * between tests. Tests that use the pointer call Mouse, which sets the position and button and
 * then steps one frame, so a list of Mouse calls reads as a list of frames. The scroll tests start
 * from MakeScrollView, whose sizes fix the expected numbers: 2000 units of content in a view of
 * 1000 leave a range of 0 to 1000 for the content's Y.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>
/// Tests that share an xUnit collection run one after another, so this engine does not run beside
/// that of another test class in the collection.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollAndSelectableTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly EngineScope m_Engine;
    private readonly SceneObject m_Root;

    public ScrollAndSelectableTests()
    {
        // The scope comes before the scene objects, which are created inside the running engine.
        // The script object stays in m_Input so that tests can feed it between frames.
        m_Engine = new EngineScope(backend: new EngineBackend { Input = m_Input, Graphics = new RecordingGraphicsDevice() });
        m_Root = new SceneObject("Canvas");
        m_Root.AddComponent<Canvas>();
        m_Root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Position and button change before the same step, so the engine sees both in one frame.
    /// Calling it again with the same button state holds the button down or leaves it up, which is
    /// how a drag is made of several calls.
    /// </summary>
    private void Mouse(float x, float y, bool down)
    {
        m_Input.MoveMouse(new Vector2(x, y));
        if (down)
            m_Input.Press(KeyCode.Mouse0);
        else
            m_Input.Release(KeyCode.Mouse0);
        m_Engine.Step();
    }

    /// <summary>A 200x1000 viewport at the bottom-left with a 200x2000 content anchored to its top.</summary>
    private ScrollRect MakeScrollView()
    {
        var view = SceneObject.CreateUI("view", m_Root.Transform);
        var rect = view.RectTransform!;
        // With both anchors and the pivot at the corner, the view covers x 0 to 200 and y 0 to
        // 1000 of the canvas, so the mouse positions used in the tests fall inside it.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 1000);
        // The content has no graphic of its own, so this image is what the raycaster can hit when
        // the mouse is over the view.
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = SceneObject.CreateUI("content", view.Transform).RectTransform!;
        // Anchor and pivot at the top-left make an AnchoredPosition of 0 mean that the tops of
        // content and view meet. A positive Y moves the content up and shows what lies below.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(200, 2000);
        scroll.Content = content;
        m_Engine.Step();
        return scroll;
    }

    [Fact]
    public void DraggingPastTheEdgeStretchesLikeRubber()
    {
        var scroll = MakeScrollView();
        Mouse(100, 500, false);
        Mouse(100, 500, true);
        // The expected stretch below is for 100 units, the way from 450 to 350. The first 50
        // units, from 500 to 450, start the drag and do not count as travel.
        Mouse(100, 450, true);
        Mouse(100, 350, true);
        // The content is pulled down from its top edge, so its Y is negative, and it lags behind
        // the mouse: 100 units of overstretch in a view 1000 high move it by about 52.
        Assert.Equal(-ScrollRect.RubberDelta(100, 1000), scroll.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(-52.08f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ReleasedItSpringsBackAndInertiaSettlesToExactlyZero()
    {
        var scroll = MakeScrollView();
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        Mouse(100, 500, false);
        Mouse(100, 500, true);
        // Five moves of 40 units take the mouse from 500 to 700, upwards and within the range, so
        // the content has speed when the button is let go in the next call.
        for (int i = 1; i <= 5; i++)
            Mouse(100, 500 + i * 40, true);
        Mouse(100, 700, false);
        Assert.True(scroll.Velocity.Y > 0);

        bool settled = m_Engine.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, maxFrames: 600);
        Assert.True(settled, $"velocity still {scroll.Velocity}");
        float rest = scroll.Content!.AnchoredPosition.Y;
        // Five more frames must leave the position exactly equal, without a tolerance, so a slow
        // creep after the velocity reads zero would fail here.
        m_Engine.RunFrames(5);
        Assert.Equal(rest, scroll.Content.AnchoredPosition.Y);
        // The upper bound is the end of the range, 2000 - 1000. The lower one asks that the
        // content ends at least as far on as the mouse's 200 units of travel, which takes the
        // glide after the release.
        Assert.InRange(rest, 200f, 1000f);
        Assert.NotEmpty(changes);
    }

    [Fact]
    public void AnOverscrolledReleaseReturnsToTheEdge()
    {
        var scroll = MakeScrollView();
        Mouse(100, 500, false);
        Mouse(100, 500, true);
        Mouse(100, 300, true);
        Mouse(100, 300, false);
        // Both conditions have to hold in the same frame: the position alone could match while the
        // content is still moving, and zero velocity alone could match while it is still
        // stretched.
        Assert.True(m_Engine.Host.RunUntil(() => scroll.Velocity == Vector2.Zero && MathF.Abs(scroll.Content!.AnchoredPosition.Y) < 0.5f, 600));
    }

    [Fact]
    public void OnlyTheContentsOwnRectangleSetsTheRangeNotAChildHangingOutOfIt()
    {
        var scroll = MakeScrollView();
        var hanging = SceneObject.CreateUI("hanging", scroll.Content).RectTransform!;
        // Anchored to the content's bottom-left with its pivot at the top, the child hangs
        // entirely below the content, 3000 units deep.
        hanging.AnchorMin = hanging.AnchorMax = Vector2.Zero;
        hanging.Pivot = new Vector2(0, 1);
        hanging.SizeDelta = new Vector2(200, 3000);
        // 1500 is 500 past the end of the content's own range, so it must spring back to 1000.
        // Were the child counted, the range would reach 2000 + 3000 - 1000 = 4000 and the content
        // could stay at 1500.
        scroll.Content!.AnchoredPosition = new Vector2(0, 1500);
        m_Engine.Host.RunUntil(() => scroll.Velocity == Vector2.Zero && MathF.Abs(scroll.Content.AnchoredPosition.Y - 1000f) < 0.5f, 600);
        Assert.Equal(1000f, scroll.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void AShiftedContentCarriesOnWithTheDragFromItsNewPlace()
    {
        var scroll = MakeScrollView();
        Mouse(100, 300, false);
        Mouse(100, 300, true);
        Mouse(100, 400, true);
        // The position is read rather than computed, so the test does not depend on how much of
        // the first move was used up in starting the drag.
        float dragged = scroll.Content!.AnchoredPosition.Y;
        // Moves the content while the button is still down, as when rows are inserted above the
        // ones in view. The drag has to take the new place as its base, or the next move would
        // throw the content back by 250.
        scroll.ShiftContent(new Vector2(0, 250));
        Mouse(100, 450, true);
        // 250 from the shift and 50 from the mouse going from 400 to 450.
        Assert.Equal(dragged + 250f + 50f, scroll.Content.AnchoredPosition.Y, 2);
        // The bound is 100 units a frame at 60 frames a second, 6000 a second. It keeps the
        // 250-unit shift from showing up as a burst of speed that would fling the content on
        // release.
        Assert.InRange(scroll.Velocity.Y, 0f, 100f * 60f);
    }

    [Fact]
    public void AListenerMayRemoveItselfOrAddAnotherWhileTheEventIsCalled()
    {
        var calls = new List<string>();
        var changed = new UIEvent<int>();
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself.
        Action<int>? once = null;
        once = v =>
        {
            calls.Add("once " + v);
            changed.RemoveListener(once!);
            changed.AddListener(w => calls.Add("later " + w));
        };
        changed.AddListener(once);
        changed.AddListener(v => calls.Add("always " + v));
        changed.Invoke(1);
        changed.Invoke(2);
        // In the first call the listener after the removed one still runs, and the one just added
        // does not. The added one joins from the second call on, after the listener that was there
        // before it.
        Assert.Equal(new[] { "once 1", "always 1", "always 2", "later 2" }, calls);
        Assert.Equal(2, changed.ListenerCount);
    }

    [Fact]
    public void TheWheelScrollsTheContent()
    {
        var scroll = MakeScrollView();
        scroll.ScrollSensitivity = 10;
        m_Input.MoveMouse(new Vector2(100, 500));
        m_Input.Scroll(new Vector2(0, -3));
        m_Engine.Step();
        // Three notches down at a sensitivity of 10 give 3 * 10 = 30, positive because scrolling
        // down moves the content up.
        Assert.Equal(30f, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ASelectableWalksItsStatesAndTransitionsThroughItsHook()
    {
        var obj = SceneObject.CreateUI("button", m_Root.Transform);
        obj.RectTransform!.SizeDelta = new Vector2(100, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<ProbeSelectable>();
        m_Engine.Step();

        // The button keeps its default anchors and is hit at the middle of the 540x960 canvas. The
        // frames are hover, press, release and leave; the release makes it selected, and leaving
        // for (10, 10) adds no further state.
        Mouse(270, 480, false);
        Mouse(270, 480, true);
        Mouse(270, 480, false);
        Mouse(10, 10, false);
        button.Interactable = false;
        Assert.Equal(new[]
        {
            Selectable.SelectionState.Normal, Selectable.SelectionState.Highlighted, Selectable.SelectionState.Pressed,
            Selectable.SelectionState.Selected, Selectable.SelectionState.Disabled,
        }, button.States);
        // Disabling the button must also take the selection away from it, or key input would still
        // go to a control that cannot be used.
        Assert.Null(EventSystem.Current!.CurrentSelectedObject);
    }

    [Fact]
    public void ANonInteractableCanvasGroupDisablesSelectablesBelowIt()
    {
        var obj = SceneObject.CreateUI("button", m_Root.Transform);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Selectable>();
        m_Engine.Step();
        // The group is added to the parent after the button already exists, and no frame is
        // stepped before the checks, so state and colour have to follow at the moment the flag
        // changes.
        var group = m_Root.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.DisabledColor, image.CanvasRenderer.GetColor());
    }

    private sealed class ProbeSelectable : Selectable
    {
        public List<SelectionState> States { get; } = new();

        /// <summary>
        /// Records a state when it differs from the last one, because the same state may be applied
        /// more than once. The base call keeps the real transition running under the probe.
        /// </summary>
        protected override void DoStateTransition(SelectionState state, bool instant)
        {
            if (States.Count == 0 || States[^1] != state)
                States.Add(state);
            base.DoStateTransition(state, instant);
        }
    }
}
