/*
 * Checks how raw input turns into touches and key events. The left mouse button acts as touch 0,
 * Control adds a mirrored second touch, the wheel plays a short two-finger pinch, and real touches
 * replace all of this. Frame sets the mouse, the button and Control, steps the engine once and
 * returns that frame's touches as an array of its own, so frames can be compared after later
 * steps.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class TouchAndKeyTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly EngineScope m_Engine;

    public TouchAndKeyTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Input = m_Input });
    }

    public void Dispose() => m_Engine.Dispose();

    private Touch[] Frame(Vector2 mouse, bool left, bool control = false)
    {
        m_Input.MoveMouse(mouse);
        if (left)
            m_Input.Press(KeyCode.Mouse0);
        else
            m_Input.Release(KeyCode.Mouse0);
        if (control)
            m_Input.Press(KeyCode.LeftControl);
        else
            m_Input.Release(KeyCode.LeftControl);
        m_Engine.Step();
        return Engine.Input.Touches.ToArray();
    }

    [Fact]
    public void TheLeftButtonIsTouchZeroThroughItsPhasesAndHoveringMakesNoTouch()
    {
        Assert.Empty(Frame(new Vector2(10, 10), false));
        Assert.Equal(new Touch(0, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), Assert.Single(Frame(new Vector2(10, 10), true)));
        // Frame calls Press again while the button is already down; this must count as holding and
        // not as a new press.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame(new Vector2(10, 10), true)).Phase);
        // The delta is measured from the previous frame: (14, 13) less (10, 10) is (4, 3).
        Assert.Equal(new Touch(0, new Vector2(14, 13), new Vector2(4, 3), TouchPhase.Moved), Assert.Single(Frame(new Vector2(14, 13), true)));
        // The release is reported for one frame as Ended, and the touch is gone in the next.
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame(new Vector2(14, 13), false)).Phase);
        Assert.Empty(Frame(new Vector2(14, 13), false));
    }

    [Fact]
    public void ControlDragAddsASecondTouchMirroredAboutThePressPoint()
    {
        Frame(new Vector2(200, 300), false);
        var began = Frame(new Vector2(200, 300), true, control: true);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, began.Select(t => t.Phase));
        var moved = Frame(new Vector2(230, 340), true, control: true);
        // The press point (200, 300) is the centre: 2 * 200 - 230 = 170 and 2 * 300 - 340 = 260.
        Assert.Equal(new Vector2(170, 260), moved[1].Position);
        // The two points differ by (60, 80), which is 100 long.
        Assert.Equal(100f, Vector2.Distance(moved[0].Position, moved[1].Position), 3);
        Assert.All(moved, t => Assert.Equal(TouchPhase.Moved, t.Phase));

        // Letting go of Control ends the second touch alone; the first stays down.
        var released = Frame(new Vector2(230, 340), true, control: false);
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Ended }, released.Select(t => t.Phase));
        Assert.Single(Frame(new Vector2(230, 340), true));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void TheWheelMakesAShortPinchAroundThePointer(float notches)
    {
        m_Input.MoveMouse(new Vector2(270, 480));
        m_Input.Scroll(new Vector2(0, notches));
        m_Engine.Step();
        // Index 0 is the frame of the scroll itself. Ten more follow, giving indexes 0 to 10, and
        // the checks read WheelPinchFrames + 1, so that constant must not exceed 9 unless the loop
        // grows too.
        var frames = new List<Touch[]> { Engine.Input.Touches.ToArray() };
        for (int i = 0; i < 10; i++)
        {
            m_Engine.Step();
            frames.Add(Engine.Input.Touches.ToArray());
        }

        Assert.All(frames.Take(TouchEmulator.WheelPinchFrames + 1), f => Assert.Equal(2, f.Length));
        Assert.Empty(frames[TouchEmulator.WheelPinchFrames + 1]);
        Assert.All(frames[0], t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.All(frames[TouchEmulator.WheelPinchFrames], t => Assert.Equal(TouchPhase.Ended, t.Phase));
        float start = Vector2.Distance(frames[0][0].Position, frames[0][1].Position);
        // The frame before the Ended one, where the pinch has reached its full change.
        float end = Vector2.Distance(frames[TouchEmulator.WheelPinchFrames - 1][0].Position, frames[TouchEmulator.WheelPinchFrames - 1][1].Position);
        Assert.Equal(2 * TouchEmulator.WheelPinchHalfSpan, start, 3);
        // Each finger moves by notches * WheelPinchStep, so the distance changes by twice that:
        // for -2 notches, by -4 steps.
        Assert.Equal(2 * notches * TouchEmulator.WheelPinchStep, end - start, 2);
        // The fingers move evenly, so their midpoint stays on the pointer.
        Assert.Equal(new Vector2(270, 480), (frames[3][0].Position + frames[3][1].Position) / 2);
    }

    [Fact]
    public void RealTouchesReplaceTheEmulation()
    {
        // The mouse button is down in the same frame, yet only finger 7 may show up.
        m_Input.Press(KeyCode.Mouse0);
        m_Input.SetTouches(new Touch(7, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began));
        m_Engine.Step();
        Assert.True(Engine.Input.TouchesAreReal);
        Assert.Equal(7, Assert.Single(Engine.Input.Touches).FingerId);

        Engine.Input.SimulateTouchesWithMouse = false;
        m_Engine.Step();
        // The mouse button is still held, so a count of 0 shows that it no longer makes a touch.
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void KeyEventsCarryModifiersRepeatsAndTypedUnits()
    {
        m_Input.Press(KeyCode.LeftControl);
        m_Input.Press(KeyCode.C);
        m_Engine.Step();
        var copy = Assert.Single(Engine.Input.KeyEvents, e => e.Key == KeyCode.C);
        Assert.True(copy.Command);
        Assert.False(copy.IsRepeat);

        m_Input.Release(KeyCode.LeftControl);
        m_Input.Repeat(KeyCode.C);
        m_Input.Type("é😀");
        m_Engine.Step();
        // A repeat carries the key and no character, while typed text carries characters and no
        // key. The emoji lies outside the 16-bit range, so it arrives as two events, one per
        // surrogate.
        Assert.Equal(new[] { (KeyCode.C, '\0', true), (KeyCode.None, 'é', false), (KeyCode.None, '\uD83D', false), (KeyCode.None, '\uDE00', false) },
            Engine.Input.KeyEvents.Select(e => (e.Key, e.Character, e.IsRepeat)));
        Assert.All(Engine.Input.KeyEvents, e => Assert.False(e.Command));
    }
}
