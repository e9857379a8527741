/*
 * Exercises the check box, slider, joystick, pinch listener and pointer listeners on a headless
 * ControlScene that steps 0.05 s per frame by default. Some tests send input through the scripted
 * mouse or touches, so ray casting and the event system take part. Others call the pointer
 * handlers directly with an event built by the scene, which fixes the exact position. The Slider
 * and Joystick helpers configure a control and step one frame before the test acts on it.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Controls;

[Collection(EngineCollection.Name)]
public sealed class SmallControlTests : IDisposable
{
    private readonly ControlScene m_Scene = new(delta: 0.05f);

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void ACheckBoxClickFlipsTheMarkThenCallsBackAndWithoutAMarkNothingChanges()
    {
        var box = m_Scene.Add<KCheckBox>("Check", 100, 100, 40, 40);
        // Gives the box its own ray-cast target, so a click can still land while the mark is
        // inactive.
        box.SceneObject.AddComponent<EmptyRaycast>();
        var mark = m_Scene.Add<KImage>("Mark", 0, 0, 40, 40, box.Transform);
        box.imgCross = mark;
        var states = new List<bool>();
        box.AddClickListener(() => states.Add(box.GetCheck()));
        m_Scene.Step();

        m_Scene.Click(new Vector2(120, 120));
        m_Scene.Click(new Vector2(120, 120));
        // The callback reads GetCheck itself, so recording true on the first click proves that the
        // mark flips before the listener runs.
        Assert.Equal(new[] { true, false }, states);
        Assert.False(mark.SceneObject.ActiveSelf);

        box.SetInteractable(false);
        m_Scene.Click(new Vector2(120, 120));
        Assert.Equal(2, states.Count);

        box.imgCross = null;
        // With no mark assigned, even SetCheck(true) leaves the state false and logs an error.
        box.SetCheck(true);
        Assert.False(box.GetCheck());
        Assert.True(m_Scene.Logs.Contains(KCheckBox.LOG_NO_MARK, LogType.Error));
    }

    [Fact]
    public void ACheckBoxShowsItsAuthoredStateWhenItFirstWakes()
    {
        var obj = m_Scene.Object("Check", 100, 100, 40, 40);
        // Kept inactive while it is put together, so that the box first wakes at SetActive(true)
        // with imgCross already assigned.
        obj.SetActive(false);
        var mark = m_Scene.Add<KImage>("Mark", 0, 0, 40, 40, obj.Transform);
        var box = obj.AddComponent<KCheckBox>();
        box.imgCross = mark;
        obj.SetActive(true);
        Assert.False(mark.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The centred pivot puts the middle of a 200-wide bar at x = 100 + 0.5 * 200 = 200 and y =
    /// 110, so the bar spans 100 to 300 on screen. Tests give pointer positions relative to that
    /// middle.
    /// </summary>
    private KSlider Slider(KSlider.Direction direction = KSlider.Direction.LeftToRight, float width = 200f)
    {
        var slider = m_Scene.Add<KSlider>("Slider", 100, 100, width, 20, pivot: new Vector2(0.5f, 0.5f));
        slider.hasBar = true;
        slider.startBorder = 10f;
        slider.endBorder = 10f;
        slider.direction = direction;
        slider.fillRect = m_Scene.Object("Fill", 0, 0, 0, 0, slider.Transform).RectTransform;
        m_Scene.Step();
        return slider;
    }

    /// <summary>
    /// The value is the pointer's share of the full width, held between the borders. For 45 right
    /// of the middle it is (100 + 45) / 200 = 0.725, and right to left it is 1 - 0.725 = 0.275. Far
    /// outside the bar it stops at 10 / 200 = 0.05 or 190 / 200 = 0.95.
    /// </summary>
    [Theory]
    [InlineData(KSlider.Direction.LeftToRight, 0f, 0.5f)]
    [InlineData(KSlider.Direction.LeftToRight, 45f, 0.725f)]
    [InlineData(KSlider.Direction.LeftToRight, -300f, 0.05f)]
    [InlineData(KSlider.Direction.LeftToRight, 300f, 0.95f)]
    [InlineData(KSlider.Direction.RightToLeft, 45f, 0.275f)]
    public void APressMapsThePointerAcrossTheBarBetweenItsBorders(KSlider.Direction direction, float localX, float expected)
    {
        var slider = Slider(direction);
        var reported = new List<float>();
        slider.AddOnValueChangedListener(reported.Add);
        int downs = 0;
        slider.AddPointerListener(() => downs++, null);
        slider.OnPointerDown(m_Scene.Pointer(new Vector2(200 + localX, 110)));
        Assert.Equal(expected, slider.value, 4);
        Assert.Equal(new[] { slider.value }, reported);
        Assert.Equal(1, downs);
        var fill = slider.fillRect!;
        // The fill grows from the side where the value is zero: at 0.275 right to left, its
        // anchors run from 0.725 to 1.
        var (min, max) = direction == KSlider.Direction.LeftToRight
            ? (Vector2.Zero, new Vector2(slider.value, 1f))
            : (new Vector2(1f - slider.value, 0f), Vector2.One);
        Assert.Equal((min, max), (fill.AnchorMin, fill.AnchorMax));
    }

    /// <summary>
    /// NaN compares false with both limits, so a clamp that only tests for below 0 and above 1
    /// would store it; it has to end up as 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void SetValueClampsToTheUnitRange(float value, float stored)
    {
        var slider = Slider();
        slider.SetValue(value);
        Assert.Equal(stored, slider.GetValue());
    }

    [Fact]
    public void ABarWithNoWidthBetweenItsBordersIgnoresThePointer()
    {
        // The borders use up the whole width, 20 - 10 - 10 = 0, so a pointer position has no value
        // to map to. The listener is added after SetValue so that only the drag could raise the
        // count.
        var slider = Slider(width: 20f);
        slider.SetValue(0.3f);
        int changes = 0;
        slider.AddOnValueChangedListener(_ => changes++);
        slider.OnDrag(m_Scene.Pointer(new Vector2(200, 110)));
        Assert.Equal((0.3f, 0), (slider.value, changes));
    }

    [Fact]
    public void ASliderTakesRayCastsOnlyWithABarAndTweensItsValue()
    {
        var slider = Slider();
        var plain = m_Scene.Add<KSlider>("Plain", 0, 0, 100, 20);
        m_Scene.Step();
        Assert.True(slider.RaycastTarget);
        Assert.False(plain.RaycastTarget);
        slider.SetTweenTime(0.2f);
        slider.TweenValue(0.8f);
        // Run steps 1/60 s frames here, not the scene's 0.05 s. Halfway through the 0.2 s tween
        // the value should be near 0.4, and the range allows for a frame's difference. The next
        // 0.15 s carries it past the end.
        m_Scene.Run(0.1f);
        Assert.InRange(slider.value, 0.3f, 0.5f);
        m_Scene.Run(0.15f);
        Assert.Equal(0.8f, slider.value, 4);
    }

    /// <summary>
    /// The object stays inactive until Type, BackGround and Thumb are set, so the stick wakes fully
    /// configured. Its centre lies at (150, 150) on screen.
    /// </summary>
    private KJoystick Joystick(KJoystick.JoystickType type)
    {
        var obj = m_Scene.Object("Stick", 0, 0, 300, 300, pivot: new Vector2(0.5f, 0.5f));
        obj.SetActive(false);
        var stick = obj.AddComponent<KJoystick>();
        stick.Type = type;
        stick.BackGround = m_Scene.Add<KImage>("Back", 0, 0, 100, 100, obj.Transform, new Vector2(0.5f, 0.5f));
        stick.Thumb = m_Scene.Add<KImage>("Thumb", 0, 0, 40, 40, obj.Transform, new Vector2(0.5f, 0.5f));
        obj.SetActive(true);
        m_Scene.Step();
        return stick;
    }

    [Fact]
    public void AStickDraggedStraightUpReportsTheDirectionAtPressTimeAndThenEveryInterval()
    {
        var stick = Joystick(KJoystick.JoystickType.Static);
        var moves = new List<(int, int, int)>();
        int starts = 0, ends = 0;
        stick.Register(() => starts++, (x, y) => moves.Add((Time.FrameCount, x, y)), () => ends++, 0.1f);
        m_Scene.Step();
        // The handlers are called between frames, so the first report is expected in the next
        // frame.
        int pressFrame = Time.FrameCount + 1;
        stick.OnPointerDown(m_Scene.Pointer(new Vector2(150, 160)));
        stick.OnDrag(m_Scene.Pointer(new Vector2(150, 300)));
        m_Scene.RunFrames(5);
        stick.OnPointerUp(m_Scene.Pointer(new Vector2(150, 300)));
        m_Scene.RunFrames(2);

        // An interval of 0.1 s at 0.05 s per frame gives a report every second frame. The
        // direction is a unit vector times 10000, so straight up is (0, 10000) however far the
        // finger has moved. The two frames after the release add nothing.
        Assert.Equal(new[] { (pressFrame, 0, 10000), (pressFrame + 2, 0, 10000), (pressFrame + 4, 0, 10000) }, moves);
        Assert.Equal((1, 1), (starts, ends));
        Assert.Equal(Vector3.Zero, stick.Thumb!.Transform.LocalPosition);
    }

    [Fact]
    public void ADynamicStickAppearsWhereItIsPressedAndReportsNoDirectionOnItsStartPoint()
    {
        var stick = Joystick(KJoystick.JoystickType.Dynamic);
        Assert.False(stick.BackGround!.SceneObject.ActiveSelf);
        var moves = new List<(int, int)>();
        stick.Register(null, (x, y) => moves.Add((x, y)), null, 0.1f);
        stick.OnPointerDown(m_Scene.Pointer(new Vector2(100, 120)));
        Assert.True(stick.Thumb!.SceneObject.ActiveSelf);
        // Local positions count from the stick's centre: (100, 120) - (150, 150) = (-50, -30).
        Assert.Equal(new Vector3(-50, -30, 0), stick.BackGround.Transform.LocalPosition);
        stick.OnDrag(m_Scene.Pointer(new Vector2(100, 120)));
        m_Scene.Step();
        stick.OnDrag(m_Scene.Pointer(new Vector2(100 + 300, 120)));
        // The pointer is 300 to the right, but the thumb stops 50 from the start point, half the
        // background's width: -50 + 50 = 0.
        Assert.Equal(new Vector3(0, -30, 0), stick.Thumb.Transform.LocalPosition);
        stick.OnPointerUp(m_Scene.Pointer(new Vector2(400, 120)));
        Assert.False(stick.BackGround.SceneObject.ActiveSelf);
        // The only frame stepped had the finger on its start point, where no direction exists, so
        // (0, 0) is reported. The second drag is released before another frame can report it.
        Assert.Equal(new[] { (0, 0) }, moves);
    }

    [Fact]
    public void APinchReportsTheChangeOfDistanceExceptInFramesWhereAFingerTouchesDown()
    {
        var listener = m_Scene.Add<KScaleListener>("Pinch", 0, 0, 10, 10);
        var changes = new List<float>();
        listener.AddScaleAction(changes.Add);
        m_Scene.Input.SetTouches(new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(200, 100), Vector2.Zero, TouchPhase.Began));
        m_Scene.Step();
        m_Scene.Input.SetTouches(new Touch(0, new Vector2(50, 100), Vector2.Zero, TouchPhase.Moved), new Touch(1, new Vector2(250, 100), Vector2.Zero, TouchPhase.Moved));
        m_Scene.Step();
        m_Scene.Input.SetTouches(new Touch(0, new Vector2(50, 100), Vector2.Zero, TouchPhase.Stationary), new Touch(2, new Vector2(300, 100), Vector2.Zero, TouchPhase.Began));
        m_Scene.Step();
        m_Scene.Input.SetTouches(new Touch(0, new Vector2(50, 100), Vector2.Zero, TouchPhase.Stationary), new Touch(2, new Vector2(350, 100), Vector2.Zero, TouchPhase.Moved));
        m_Scene.Step();
        // A report is the change in distance divided by 100: (200 - 100) / 100 = 1, then (300 -
        // 250) / 100 = 0.5. The frame where finger 2 lands reports nothing but still sets the new
        // base of 250; measured from the old 200, the last report would be 1.
        Assert.Equal(new[] { 1f, 0.5f }, changes);
    }

    [Fact]
    public void ListenersReportPointerEventsAndSingleFingerDrags()
    {
        var target = m_Scene.Add<EmptyRaycast>("Target", 0, 0, 200, 200);
        var clicks = target.SceneObject.AddComponent<KPointerClickListener>();
        var drag = target.SceneObject.AddComponent<KDragListener>();
        var calls = new List<string>();
        clicks.AddPointerDown(() => calls.Add("down"));
        clicks.AddPointerUp(() => calls.Add("up"));
        clicks.AddClick(() => calls.Add("click"));
        drag.AddDragAction(p => calls.Add("drag " + p.X));
        m_Scene.Step();
        m_Scene.Click(new Vector2(50, 50));
        m_Scene.Drag(new Vector2(50, 50), new Vector2(150, 50), steps: 2);
        // Both mouse moves are reported and the release at 150 adds no third drag. Up comes before
        // click, and a drag that ends on the same object still counts as a click.
        Assert.Equal(new[] { "down", "up", "click", "down", "drag 100", "drag 150", "up", "click" }, calls);
        Assert.False(drag.IsDrag);
    }
}
