/*
 * Checks EffectTween on its own and beside KelvoTween, with quarter-second frames and one-second
 * tweens, so each step adds a quarter of the way. The two classes keep separate counters and
 * separate running tweens, which one test proves by setting both static counters before it starts
 * anything.
 */
using System.Numerics;
using Engine;
using Kelvo.Tween;
using TestSupport;

namespace Kelvo.Tests.Tween;

[Collection(EngineCollection.Name)]
public sealed class EffectTweenTests : IDisposable
{
    private readonly EngineScope m_Engine = new(0.25f);

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void AWorldMoveUnderAnOffsetParentStartsWhereTheObjectIs()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        // The child starts at world X 110, so a quarter of the remaining 40 gives 120. Starting
        // from the local 10 would give 45 instead.
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        EffectTween.Move(child, new Vector3(150, 0, 0), 1f);
        m_Engine.Step();
        Assert.Equal(120f, child.Transform.Position.X, 3);
        for (int i = 0; i < 3; i++)
            m_Engine.Step();
        Assert.Equal(150f, child.Transform.Position.X, 3);
    }

    [Fact]
    public void EffectTweensStopAtTimeScaleZeroAndHaveTheirOwnIds()
    {
        var rt = SceneObject.CreateUI("ui").RectTransform!;
        // Distinct counter values make the ids tell their source: 1 from EffectTween and 41 from
        // KelvoTween.
        KelvoTween.m_counter = 40;
        EffectTween.m_counter = 0;
        var effect = EffectTween.MoveX(rt, 100, 1f);
        var main = KelvoTween.MoveY(SceneObject.CreateUI("other").RectTransform!, 5, 1f);
        Assert.Equal((1u, 41u), (effect.id, main.id));
        Time.TimeScale = 0f;
        m_Engine.Step();
        Assert.Equal(0f, rt.AnchoredPosition.X);
        Time.TimeScale = 1f;
        m_Engine.Step();
        Assert.Equal(25f, rt.AnchoredPosition.X);
        // KelvoTween does not know this id, so the effect keeps moving from 25 to 50.
        KelvoTween.Cancel(effect.id);
        m_Engine.Step();
        Assert.Equal(50f, rt.AnchoredPosition.X);
    }

    [Fact]
    public void PathsAreLinearInTimeAndCompleteOnePassLater()
    {
        var rt = SceneObject.CreateUI("ui").RectTransform!;
        int completed = 0;
        // The control point lies halfway along and 100 up, at (50, 100). At half time the curve is
        // at 0.5 × (50, 100) + 0.25 × (100, 0) = (50, 50).
        EffectTween.MoveUIBezier(rt, new Vector2(100, 0), 0.5f, 100f, 1f).SetOnComplete(() => completed++);
        m_Engine.Step();
        m_Engine.Step();
        Assert.Equal(new Vector2(50, 50), rt.AnchoredPosition);
        m_Engine.Step();
        m_Engine.Step();
        Assert.Equal((new Vector2(100, 0), 0), (rt.AnchoredPosition, completed));
        m_Engine.Step();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void APingPongEffectReturnsAndSizeDeltaKeepsTheOtherAxis()
    {
        var rt = SceneObject.CreateUI("ui").RectTransform!;
        rt.SizeDelta = new Vector2(10, 20);
        // Height goes from 20 to 60 in steps of 10 and back, so eight steps end on the start
        // value.
        EffectTween.SizeDeltaY(rt, 60, 1f).SetLoopMode(EffectLoopMode.PingPong);
        var heights = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            m_Engine.Step();
            heights.Add(rt.SizeDelta.Y);
        }
        Assert.Equal(new[] { 30f, 40f, 50f, 60f, 50f, 40f, 30f, 20f }, heights);
        Assert.Equal(10f, rt.SizeDelta.X);
    }
}
