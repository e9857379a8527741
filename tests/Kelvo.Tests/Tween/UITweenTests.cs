/*
 * Exercises UITween on scene objects and fake components, stepping the engine in frames of 0.25 s
 * and reading the target's state between steps. The tests cover how tweens run at a zero time
 * scale, replace each other, get cancelled, end with their target and return to the object pool.
 * Completion can arrive a step after the last value, so tests that count completions run extra
 * steps. Running tweens and the pool belong to the shared UITween.Instance.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Tween;

[Collection(EngineCollection.Name)]
public sealed class UITweenTests : IDisposable
{
    private readonly EngineScope m_Engine = new(0.25f);

    public void Dispose() => m_Engine.Dispose();

    private sealed class FakeButton : Component, ColorGroupInterface
    {
        public Color Tint;

        public void SetRenderColorGroup(Color color) => Tint = color;
    }

    private sealed class FakeSlider : Component, SliderInterface
    {
        public float Value;

        public float GetValue() => Value;

        public void SetValue(float value) => Value = value;
    }

    private sealed class FakeRadar : Component, RadarInterface
    {
        public int DirtyCount;

        public List<float> CurrentData { get; } = new();

        public void SetVerticesDirty() => DirtyCount++;
    }

    [Fact]
    public void UITweensRunWhileTheTimeScaleIsZero()
    {
        var rt = SceneObject.CreateUI("ui").RectTransform!;
        var slider = new SceneObject("slider").AddComponent<FakeSlider>();
        slider.Value = 0.2f;
        Time.TimeScale = 0f;
        UITween.MoveX(rt, 100, 1f);
        UITween.SliderMove(slider, 1f, 1f);
        m_Engine.Step();
        // One step is a quarter of the second: 100 * 0.25 = 25, and 0.2 + 0.8 * 0.25 = 0.4 for the
        // slider.
        Assert.Equal(25f, rt.AnchoredPosition.X);
        Assert.Equal(0.4f, slider.Value, 5);
    }

    [Fact]
    public void PressingTwiceKeepsOneTweenAndTheFirstNeverCompletes()
    {
        var button = new SceneObject("button").AddComponent<FakeButton>();
        var completed = new List<string>();
        UITween.ButtonPress(button, Color.White, Color.Black, 1f).SetOnComplete(() => completed.Add("first"));
        m_Engine.Step();
        UITween.ButtonPress(button, Color.Black, Color.Red, 0.5f).SetOnComplete(() => completed.Add("second"));
        // Four more steps would also have ended the first tween, which needed one second and had
        // already run one step, so its missing callback shows it was replaced.
        for (int i = 0; i < 4; i++)
            m_Engine.Step();
        Assert.Equal(new[] { "second" }, completed);
        Assert.Equal(Color.Red, button.Tint);
        Assert.Empty(UITween.Instance.TweenImps);
    }

    [Fact]
    public void CancelEndsOneKindOrEveryKind()
    {
        var obj = SceneObject.CreateUI("ui");
        var rt = obj.RectTransform!;
        var completed = 0;
        UITween.Scale(obj, new Vector3(2), 1f).SetOnComplete(() => completed++);
        var move = UITween.MoveY(rt, 40, 1f).SetOnComplete(() => completed++);
        UITween.Cancel(obj, TweenType.Scale);
        // The scale tween was cancelled before this step and leaves the scale at one; the move
        // covers 40 * 0.25 = 10.
        m_Engine.Step();
        Assert.Equal((Vector3.One, 10f), (rt.LocalScale, rt.AnchoredPosition.Y));
        UITween.Cancel(move);
        m_Engine.Step();
        UITween.Scale(obj, new Vector3(3), 1f);
        // None selects every kind here, so the new scale tween ends without changing the object.
        UITween.Cancel(obj, TweenType.None);
        for (int i = 0; i < 5; i++)
            m_Engine.Step();
        Assert.Equal((Vector3.One, 10f, 0), (rt.LocalScale, rt.AnchoredPosition.Y, completed));
    }

    [Fact]
    public void ARadarGrowsEveryValueFromZero()
    {
        var radar = new SceneObject("radar").AddComponent<FakeRadar>();
        UITween.RadarScale(radar, new[] { 1f, 0.5f }, 0.5f);
        m_Engine.Step();
        // Each value is its target times the progress, 0.25 / 0.5 = one half, and the radar is
        // marked dirty once per step.
        Assert.Equal(new[] { 0.5f, 0.25f }, radar.CurrentData);
        m_Engine.Step();
        Assert.Equal(new[] { 1f, 0.5f }, radar.CurrentData);
        Assert.Equal(2, radar.DirtyCount);
    }

    [Fact]
    public void ADestroyedTargetEndsWithoutCompletionAndAZeroTimeEndsAtOnce()
    {
        var obj = new SceneObject("gone");
        int completed = 0;
        UITween.Scale(obj, new Vector3(2), 1f).SetOnComplete(() => completed++);
        var kept = new SceneObject("kept");
        // Adding 10 instead of 1 tells the two callbacks apart: a total of 10 means the kept
        // object completed once and the destroyed one did not.
        UITween.Scale(kept, new Vector3(5), 0f).SetOnComplete(() => completed += 10);
        EngineObject.DestroyImmediate(obj);
        m_Engine.Step();
        Assert.Equal(new Vector3(5), kept.Transform.LocalScale);
        m_Engine.Step();
        Assert.Equal(10, completed);
    }

    [Fact]
    public void TheEleventhReleasedObjectIsDropped()
    {
        var pool = UITween.Instance.TweenObjectPool;
        var objects = Enumerable.Range(0, 11).Select(_ => UITween.CreateTweenObject()).ToList();
        foreach (var tween in objects)
            UITween.ReleaseTweenObject(tween);
        // The pool keeps ten at most, so the eleventh release does not raise the count.
        Assert.Equal(10, pool.Count);
    }

    [Fact]
    public void ReleasedObjectsAreClearedOfTheirTargets()
    {
        var button = new SceneObject("button").AddComponent<FakeButton>();
        UITween.ButtonPress(button, Color.White, Color.Black, 0f);
        // Two steps give the zero-time press room to apply its value and finish, so its object is
        // released before the next request.
        m_Engine.Step();
        m_Engine.Step();
        var reused = UITween.CreateTweenObject();
        Assert.Null(reused.m_Button);
        Assert.Null(reused.sceneObject);
    }
}
