/*
 * Checks how GestureOperation turns touches into begin, drag and end callbacks, and when a release
 * carries on as inertia. Gesture creates the component and binds a Recorder to it; the
 * MapTestScene must exist first, and its helpers then feed finger positions frame by frame.
 * Inertia arrives through the same drag callback as the finger, so the tests clear Drags or pick
 * entries by index to tell the two apart. The end callback and the start of inertia come one frame
 * after the lift.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map;

[Collection(EngineCollection.Name)]
public sealed class GestureOperationTests
{
    /// <summary>
    /// Keeps the drag offsets in the order they arrive, while begins and ends are only counted, so
    /// a test can see an end that has no begin of its own.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<Vector2> Drags = new();
        public int Begins;
        public int Ends;

        public void Bind(GestureOperation gesture) => gesture.BindAction(() => Begins++, d => Drags.Add(d), () => Ends++);
    }

    private static (GestureOperation Gesture, Recorder Recorder) Gesture()
    {
        var gesture = new SceneObject("Gesture").AddComponent<GestureOperation>();
        var recorder = new Recorder();
        recorder.Bind(gesture);
        return (gesture, recorder);
    }

    /// <summary>
    /// A last step of 9 pixels passes the limit and leaves half of itself, 4.5, as the inertia
    /// offset. A step of exactly 8 doesn't pass, so the offset stays 0.
    /// </summary>
    [Theory]
    [InlineData(9f, 4.5f)]
    [InlineData(8f, 0f)]
    public void AReleaseFasterThanEightPixelsAFrameStartsAFadingInertia(float lastStep, float firstOffset)
    {
        using var scene = new MapTestScene();
        var (gesture, recorder) = Gesture();
        scene.Fingers(new Vector2(100, 100));
        scene.Fingers(new Vector2(100, 105));
        scene.Lift(new Vector2(100, 105 + lastStep));
        Assert.Equal(new Vector2(0, lastStep), recorder.Drags[^1]);
        Assert.Equal(0, recorder.Ends);
        scene.Step();
        Assert.Equal(1, recorder.Ends);
        Assert.Equal(new Vector2(0, firstOffset), gesture.InertiaOffset);
        recorder.Drags.Clear();

        // Ninety frames outlast the full 72-frame fade. With 4.5 the 13th inertia step is about
        // 2.03 and the 14th about 1.9, which is the last one sent.
        scene.RunFrames(90);
        if (firstOffset == 0f)
        {
            Assert.Empty(recorder.Drags);
            return;
        }
        // (1 - t)^4 of the release offset, t the share of 1.2 s gone; stopped once a step is under 2 pixels.
        Assert.Equal(4.5f * MathF.Pow(1f - 1f / 72f, 4), recorder.Drags[0].Y, 4);
        Assert.All(recorder.Drags.Zip(recorder.Drags.Skip(1)), pair => Assert.True(pair.Second.Y < pair.First.Y));
        Assert.True(recorder.Drags[^1].Y < 2f && recorder.Drags[^2].Y >= 2f, string.Join(", ", recorder.Drags));
        Assert.Equal(0f, gesture.InertiaTime);
    }

    [Fact]
    public void StopInertiaDuringADragEndsItWithoutInertiaUntilTheNextDragStarts()
    {
        using var scene = new MapTestScene();
        var (gesture, recorder) = Gesture();
        scene.Fingers(new Vector2(100, 100));
        scene.Fingers(new Vector2(130, 100));
        gesture.StopInertia();
        // This last step of 30 pixels would be fast enough for inertia, so the silence that
        // follows is due to StopInertia.
        scene.Lift(new Vector2(160, 100));
        scene.Step();
        recorder.Drags.Clear();
        scene.RunFrames(10);
        Assert.Empty(recorder.Drags);

        scene.Swipe(new Vector2(100, 100), new Vector2(30, 0), 2);
        scene.RunFrames(2);
        // The offset is half of the 30-pixel step, which shows that the earlier stop doesn't reach
        // into a new drag.
        Assert.Equal(new Vector2(15, 0), gesture.InertiaOffset);
        Assert.True(gesture.InertiaTime > 0f);
    }

    [Fact]
    public void ATouchThatBeginsOverTheUserInterfaceIsIgnoredUntilEveryFingerLifts()
    {
        using var scene = new MapTestScene();
        scene.UIPanel(new Rect(0, 0, 540, 200));
        var (gesture, recorder) = Gesture();
        scene.RunFrames(2);

        scene.Fingers(new Vector2(100, 100));
        // The finger leaves the panel, whose top is at 200, and a second one lands outside it.
        // Neither counts, because the place where the touch began decides.
        foreach (float y in new[] { 150f, 250f, 400f })
            scene.Fingers(new Vector2(100, y));
        scene.Fingers(new Vector2(100, 400), new Vector2(300, 500));
        scene.Lift();
        // The flag outlasts the lift itself and clears in the following frame, so the swipe below
        // must come after that step.
        Assert.True(gesture.IgnoringTouches);
        scene.Step();
        Assert.False(gesture.IgnoringTouches);
        Assert.Empty(recorder.Drags);
        Assert.Equal(0, recorder.Begins + recorder.Ends);

        scene.Swipe(new Vector2(100, 400), new Vector2(0, 3), 2);
        Assert.Equal(1, recorder.Begins);
        Assert.Equal(new Vector2(0, 3), recorder.Drags[0]);
    }

    [Fact]
    public void APinchEndsTheDragEveryFrameAndLeavesNoInertia()
    {
        using var scene = new MapTestScene();
        var (gesture, recorder) = Gesture();
        scene.Fingers(new Vector2(200, 300));
        scene.Fingers(new Vector2(220, 300));
        // Each two-finger frame calls the end callback again, so its receiver has to bear repeated
        // ends. No drags come from these frames, and the earlier 20-pixel step leaves no inertia
        // although it was fast enough.
        for (int i = 1; i <= 4; i++)
            scene.Fingers(new Vector2(220 - 20 * i, 300), new Vector2(300 + 20 * i, 300));
        Assert.Equal(4, recorder.Ends);
        Assert.False(gesture.InDrag);
        scene.Lift();
        scene.RunFrames(5);
        Assert.Equal(new Vector2(20, 0), recorder.Drags.Single());
        Assert.Equal(0f, gesture.InertiaTime);
    }

    [Fact]
    public void TheMouseDrivesItThroughTheDesktopTouchEmulation()
    {
        using var scene = new MapTestScene();
        var (_, recorder) = Gesture();
        scene.Input.MoveMouse(new Vector2(100, 100));
        scene.Input.Press(KeyCode.Mouse0);
        scene.Step();
        scene.Input.MoveMouse(new Vector2(112, 100));
        scene.Step();
        scene.Input.MoveMouse(new Vector2(124, 100));
        // Move and release fall into one frame, and the move must still count as a drag. Half of
        // its 12 pixels then starts the inertia, whose first step is about 5.67.
        scene.Input.Release(KeyCode.Mouse0);
        scene.RunFrames(3);
        Assert.Equal(1, recorder.Begins);
        Assert.Equal(new[] { new Vector2(12, 0), new Vector2(12, 0) }, recorder.Drags.Take(2));
        Assert.Equal(6f * MathF.Pow(1f - 1f / 72f, 4), recorder.Drags[2].X, 4);
    }
}
