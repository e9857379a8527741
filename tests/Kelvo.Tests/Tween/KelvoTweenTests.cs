/*
 * Checks the KelvoTween driver from creation to pooling, stepping the engine by hand. A static
 * call creates a tween with an id; the driver advances its list newest first, writes the target
 * value on the last frame, and on the following pass calls the completion and releases the objects
 * to their pools. Many tests therefore step once more than the duration needs. Ids come from a
 * static counter, which the id test sets itself before counting.
 */
using System.Numerics;
using Engine;
using Kelvo.Tween;
using TestSupport;

namespace Kelvo.Tests.Tween;

[Collection(EngineCollection.Name)]
public sealed class KelvoTweenTests : IDisposable
{
    // Quarter-second frames keep the arithmetic exact.
    private readonly EngineScope m_Engine = new(0.25f);

    public void Dispose() => m_Engine.Dispose();

    private static RectTransform NewRect(string name = "ui") => SceneObject.CreateUI(name).RectTransform!;

    /// <summary>
    /// Records its name on each call to Excute and changes nothing else, so the log shows the order
    /// in which the driver visits its tweens.
    /// </summary>
    private sealed class Probe : TweenObjectBase
    {
        private readonly List<string> m_Log;
        private readonly string m_Name;

        public Probe(SceneObject target, List<string> log, string name)
        {
            sceneObject = target;
            m_Log = log;
            m_Name = name;
        }

        public override bool Excute(float dt)
        {
            m_Log.Add(m_Name);
            return false;
        }
    }

    [Fact]
    public void IdsCountUpAndWrapPastTheLargestToOne()
    {
        KelvoTween.m_counter = 0;
        var rt = NewRect();
        Assert.Equal(new uint[] { 1, 2, 3 }, Enumerable.Range(0, 3).Select(_ => KelvoTween.MoveX(rt, 1, 1).id));
        // The next id is 0xFFFFFFFE and the one after it is 1. Zero is skipped because it marks a
        // cancelled tween and is ignored by Cancel.
        KelvoTween.m_counter = 0xFFFFFFFD;
        Assert.Equal(0xFFFFFFFEu, KelvoTween.MoveX(rt, 1, 1).id);
        Assert.Equal(1u, KelvoTween.MoveX(rt, 1, 1).id);
    }

    [Fact]
    public void TweensAdvanceNewestFirstAndANewOneStartsNextFrame()
    {
        var log = new List<string>();
        var target = new SceneObject("t");
        foreach (var name in new[] { "a", "b", "c" })
            KelvoTween.CreateImplement(new Probe(target, log, name));
        m_Engine.Step();
        Assert.Equal(new[] { "c", "b", "a" }, log);
    }

    [Fact]
    public void TheTargetIsWrittenOnTheLastFrameAndCompletionFollowsOnePassLater()
    {
        var rt = NewRect();
        int completed = 0;
        KelvoTween.MoveUI(rt, 100, 40, 1f).SetOnComplete(() => completed++);
        var seen = new List<Vector2>();
        for (int i = 0; i < 4; i++)
        {
            m_Engine.Step();
            seen.Add(rt.AnchoredPosition);
        }
        Assert.Equal(new[] { new Vector2(25, 10), new Vector2(50, 20), new Vector2(75, 30), new Vector2(100, 40) }, seen);
        // The fourth frame writes the exact target but does not complete yet. The fifth calls the
        // completion, and the sixth proves it is not called twice.
        Assert.Equal(0, completed);
        m_Engine.Step();
        Assert.Equal(1, completed);
        m_Engine.Step();
        Assert.Equal(1, completed);
        Assert.Empty(KelvoTween.Instance.TweenList);
    }

    [Fact]
    public void AZeroDurationWritesTheTargetAtOnceWithoutNaN()
    {
        var rt = NewRect();
        int completed = 0;
        KelvoTween.MoveUI(rt, 7, 8, 0f).SetOnComplete(() => completed++);
        // Zero elapsed time over zero duration would be 0/0, so the tween must write the target
        // without dividing.
        m_Engine.Step(0f);
        Assert.Equal(new Vector2(7, 8), rt.AnchoredPosition);
        Assert.Equal(0, completed);
        m_Engine.Step();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CancelKeepsTheValueAndNoCompletionFollows()
    {
        var rt = NewRect();
        int completed = 0;
        var imp = KelvoTween.MoveUI(rt, 100, 0, 1f).SetOnComplete(() => completed++);
        // Cancel resets imp.id to 0, so the id is kept here for comparison. Cancel(0) must leave
        // the tween running.
        uint id = imp.id;
        m_Engine.Step();
        KelvoTween.Cancel(0);
        Assert.Equal(id, imp.id);
        KelvoTween.Cancel(id);
        Assert.Equal(0u, imp.id);
        // Six more steps go well past the one-second duration, so a tween that was still running
        // would have moved or completed.
        for (int i = 0; i < 6; i++)
            m_Engine.Step();
        Assert.Equal(new Vector2(25, 0), rt.AnchoredPosition);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void CancelByObjectOrComponentEndsAllItsTweens()
    {
        var rt = NewRect();
        var other = NewRect("other");
        KelvoTween.MoveUI(rt, 100, 0, 1f);
        KelvoTween.Scale(rt, 2f, 1f);
        KelvoTween.MoveUI(other, 100, 0, 1f);
        // Cancelling by scene object ends both the move and the scale before their first step, so
        // the rect keeps its starting values. The null component, cast to choose the overload,
        // cancels nothing, and the other rect still moves to 25.
        KelvoTween.Cancel(rt.SceneObject);
        KelvoTween.Cancel((Component?)null);
        m_Engine.Step();
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal(new Vector2(25, 0), other.AnchoredPosition);
        KelvoTween.Cancel(other);
        m_Engine.Step();
        Assert.Equal(new Vector2(25, 0), other.AnchoredPosition);
    }

    [Fact]
    public void ALoopSnapsBackAndAPingPongComesBack()
    {
        var looped = NewRect("loop");
        var bounced = NewRect("pingpong");
        KelvoTween.MoveUI(looped, 100, 0, 1f).SetLoop(true);
        // SetLoop(false) comes after SetPingPong and must not take away the return leg.
        KelvoTween.MoveUI(bounced, 100, 0, 1f).SetPingPong(true).SetLoop(false);
        var loopX = new List<float>();
        var pingX = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            m_Engine.Step();
            loopX.Add(looped.AnchoredPosition.X);
            pingX.Add(bounced.AnchoredPosition.X);
        }
        // The loop shows 100 on frame 4 and 25 on frame 5, so no frame is spent at 0. The
        // ping-pong turns straight from 100 to 75.
        Assert.Equal(new[] { 25f, 50f, 75f, 100f, 25f, 50f, 75f, 100f }, loopX);
        Assert.Equal(new[] { 25f, 50f, 75f, 100f, 75f, 50f, 25f, 0f }, pingX);
    }

    [Fact]
    public void APausedTweenAccumulatesNoTime()
    {
        var rt = NewRect();
        var imp = KelvoTween.MoveUI(rt, 100, 0, 1f);
        m_Engine.Step();
        KelvoTween.Pause(imp.id);
        m_Engine.Step();
        m_Engine.Step();
        Assert.Equal(25f, rt.AnchoredPosition.X);
        KelvoTween.Resume(imp.id);
        m_Engine.Step();
        // Only the steps before the pause and after the resume count; had the two paused steps
        // counted, the value would be 100.
        Assert.Equal(50f, rt.AnchoredPosition.X);
    }

    [Fact]
    public void RotateTakesTheShortWayAndAutoRotateThePlainNumbers()
    {
        var shortWay = new SceneObject("r").Transform;
        var plain = new SceneObject("a").Transform;
        shortWay.LocalEulerAngles = new Vector3(0, 0, 350);
        plain.LocalEulerAngles = new Vector3(0, 0, 350);
        // The short way from 350 to 10 is 20 degrees forward, so halfway is 360, that is 0. The
        // plain form runs down through 340 degrees and is at 180 halfway.
        KelvoTween.RotateZ(shortWay, 10, 1f);
        KelvoTween.AutoRotateZ(plain, 10, 1f);
        m_Engine.Step();
        m_Engine.Step();
        // The added 0.001 carries an angle just below 360 over the wrap, so rounding error cannot
        // make it compare as 360.
        Assert.Equal(0f, Mathf.WrapDegrees(shortWay.LocalEulerAngles.Z + 0.001f), 2);
        Assert.Equal(180f, plain.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void TimeScaleZeroHoldsTheTweens()
    {
        var rt = NewRect();
        KelvoTween.MoveUI(rt, 100, 0, 1f);
        Time.TimeScale = 0f;
        m_Engine.Step();
        Assert.Equal(0f, rt.AnchoredPosition.X);
        Time.TimeScale = 1f;
        m_Engine.Step();
        Assert.Equal(25f, rt.AnchoredPosition.X);
    }

    [Fact]
    public void ADestroyedTargetEndsTheTweenWithoutCompletion()
    {
        var rt = NewRect();
        int completed = 0;
        KelvoTween.MoveUI(rt, 100, 0, 1f).SetOnComplete(() => completed++);
        m_Engine.Step();
        // Destroying the target in mid-flight drops the tween from the list, and its completion is
        // not called even after the full duration has passed.
        EngineObject.Destroy(rt.SceneObject);
        for (int i = 0; i < 6; i++)
            m_Engine.Step();
        Assert.Equal(0, completed);
        Assert.Empty(KelvoTween.Instance.TweenList);
    }

    [Fact]
    public void AThrowingCompletionIsLoggedAndTheOthersStillComplete()
    {
        var rt = NewRect();
        var completed = new List<string>();
        KelvoTween.MoveUI(rt, 1, 0, 0f).SetOnComplete(() => completed.Add("first"));
        // Zero durations finish all three in the first step and complete them in the second,
        // newest first. The throw falls between "third" and "first", so the last entry proves that
        // the pass went on.
        KelvoTween.MoveUI(rt, 1, 0, 0f).SetOnComplete(() => throw new InvalidOperationException("boom"));
        KelvoTween.MoveUI(rt, 1, 0, 0f).SetOnComplete(() => completed.Add("third"));
        m_Engine.Step();
        m_Engine.Step();
        Assert.Equal(new[] { "third", "first" }, completed);
        Assert.True(m_Engine.Logs.Contains("boom"));
        Assert.Empty(KelvoTween.Instance.TweenList);
    }

    [Fact]
    public void ACompletionStartingATweenRunsOnceAndTheNewTweenRuns()
    {
        var rt = NewRect();
        int completed = 0;
        KelvoTween.MoveUI(rt, 10, 0, 0f).SetOnComplete(() =>
        {
            completed++;
            // Started during the completion pass, this tween writes 20 on the third step and ends
            // on the fourth. It has no completion of its own, so a callback left on a reused
            // object would raise the count to 2.
            KelvoTween.MoveUI(rt, 20, 0, 0f);
        });
        m_Engine.Step();
        m_Engine.Step();
        m_Engine.Step();
        m_Engine.Step();
        Assert.Equal(1, completed);
        Assert.Equal(20f, rt.AnchoredPosition.X);
    }

    [Fact]
    public void ReleasedObjectsArePooledClearedAndReused()
    {
        var rt = NewRect();
        var first = KelvoTween.MoveUI(rt, 1, 0, 0f);
        // The first step writes the target and the second releases the tween and its implement
        // object, each to its own pool.
        m_Engine.Step();
        m_Engine.Step();
        var driver = KelvoTween.Instance;
        Assert.Equal(1, driver.TweenRtPosPool.Count);
        Assert.Equal(1, driver.ImplementPool.Count);
        Assert.Null(first.sceneObject);
        var second = KelvoTween.MoveUI(rt, 2, 0, 0f);
        // The next tween of this kind takes the same object back out, with its target set again
        // after being cleared on release.
        Assert.Same(first, second);
        Assert.Same(rt.SceneObject, second.sceneObject);
        Assert.Equal(0, driver.TweenRtPosPool.Count);
    }

    [Fact]
    public void BezierPathsFollowTheirControlPoints()
    {
        var quadratic = NewRect("q");
        KelvoTween.MoveUIBezier(quadratic, new Vector2(100, 0), 0.5f, 100f, 1f);
        var listed = new SceneObject("l");
        // Four listed points form a cubic curve. At half time the weights are 1/8, 3/8, 3/8 and
        // 1/8, so X is 37.5 + 12.5 = 50 and Y is 37.5 + 37.5 = 75.
        KelvoTween.MoveBezierMove(listed, new Vector3(9, 9, 9), new List<Vector3> { new(0, 0, 0), new(0, 100, 0), new(100, 100, 0), new(100, 0, 0) }, 1f);
        var single = new SceneObject("s");
        single.Transform.Position = new Vector3(3, 3, 3);
        // One point makes no curve, so the object stays where it is.
        KelvoTween.MoveBezierMove(single, new Vector3(9, 9, 9), new List<Vector3> { new(5, 5, 5) }, 1f);
        m_Engine.Step();
        m_Engine.Step();
        Assert.Equal(new Vector2(50, 50), quadratic.AnchoredPosition);
        Assert.Equal(new Vector3(50, 75, 0), listed.Transform.Position);
        Assert.Equal(new Vector3(3, 3, 3), single.Transform.Position);
    }

    [Fact]
    public void TheDriverLivesOnAPersistentObjectAndIsRecreatedWhenDestroyed()
    {
        KelvoTween.Init();
        var driver = KelvoTween.Instance;
        Assert.Equal(KelvoTween.OBJECT_NAME, driver.SceneObject.Name);
        Assert.Same(SceneManager.PersistentScene, driver.SceneObject.Scene);
        // Reading Instance after the driver is destroyed must build a new live one instead of
        // returning the dead reference.
        EngineObject.DestroyImmediate(driver.SceneObject);
        Assert.NotSame(driver, KelvoTween.Instance);
        Assert.True(KelvoTween.Instance.IsAlive());
    }

    [Fact]
    public void ScaleSizeAndSingleAxisFormsKeepTheOtherAxes()
    {
        var rt = NewRect();
        rt.SizeDelta = new Vector2(10, 20);
        rt.LocalScale = new Vector3(2, 3, 4);
        // Each single-axis form changes one component. Both run on the same rect, so the untouched
        // 20, 2 and 4 show that neither overwrites the other axes.
        KelvoTween.SizeDeltaX(rt, 50, 1f);
        KelvoTween.ScaleY(rt, 7, 1f);
        for (int i = 0; i < 4; i++)
            m_Engine.Step();
        Assert.Equal(new Vector2(50, 20), rt.SizeDelta);
        Assert.Equal(new Vector3(2, 7, 4), rt.LocalScale);
    }

    [Fact]
    public void ASpriteColourPingPongFadesBackAndForth()
    {
        var renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        renderer.Color = new Color(1f, 0.5f, 0f, 1f);
        // Alpha falls from 1 to 0 in four steps and climbs back in four, while red, green and blue
        // keep their values.
        KelvoTween.ColorAlpha(renderer, 0f, 1f).SetPingPong(true);
        var alphas = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            m_Engine.Step();
            alphas.Add(renderer.Color.A);
        }
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f }, alphas);
        Assert.Equal((1f, 0.5f, 0f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));
    }
}
