/*
 * Runs KelvoTween slider moves against a fake slider that records the values written to it, then
 * compares the record frame by frame. The engine scope advances 0.25 s per step, so a one-second
 * move produces four values. NewSlider leaves the start value as the single recorded entry, and
 * Run steps the engine and drops that entry, so the two belong together.
 */
using Engine;
using Kelvo.Tween;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Tween;

[Collection(EngineCollection.Name)]
public sealed class SliderTweenTests : IDisposable
{
    private readonly EngineScope m_Engine = new(0.25f);

    public void Dispose() => m_Engine.Dispose();

    private sealed class FakeSlider : Component, SliderInterface
    {
        public readonly List<float> Values = new();

        public float GetValue() => Values.Count > 0 ? Values[^1] : 0f;

        public void SetValue(float value) => Values.Add(value);
    }

    private static FakeSlider NewSlider(float value)
    {
        var slider = new SceneObject("slider").AddComponent<FakeSlider>();
        slider.SetValue(value);
        // Clearing and writing again leaves exactly one entry, which is what Skip(1) in Run relies
        // on.
        slider.Values.Clear();
        slider.SetValue(value);
        return slider;
    }

    private List<float> Run(FakeSlider slider, int frames)
    {
        for (int i = 0; i < frames; i++)
            m_Engine.Step();
        return slider.Values.Skip(1).Select(v => MathF.Round(v, 4)).ToList();
    }

    [Fact]
    public void SliderMoveSetsTheValueEachFrame()
    {
        var slider = NewSlider(0.2f);
        KelvoTween.SliderMove(slider, 0.6f, 1f);
        Assert.Equal(new[] { 0.3f, 0.4f, 0.5f, 0.6f }, Run(slider, 4));
    }

    [Fact]
    public void AnUpwardMovePastTheEndWrapsToZero()
    {
        // Values whose legs split the time exactly in binary: 0.25 to the end, 0.25 after the wrap.
        var slider = NewSlider(0.75f);
        int completed = 0;
        // The way from 0.75 up through 1 to 0.25 is 0.5 long, so each quarter second covers 0.125.
        KelvoTween.SliderMoveDirect(slider, 0.25f, 1f, true).SetOnComplete(() => completed++);
        Assert.Equal(new[] { 0.875f, 1f, 0.125f, 0.25f }, Run(slider, 4));
        // The target is reached on the fourth step, but completion is reported on the step after.
        Assert.Equal(0, completed);
        m_Engine.Step();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ADownwardMoveWrapsToOneAndAMoveThatNeedsNoWrapIsPlain()
    {
        var down = NewSlider(0.25f);
        KelvoTween.SliderMoveDirect(down, 0.75f, 1f, false);
        var plain = NewSlider(0.2f);
        KelvoTween.SliderMoveDirect(plain, 0.6f, 1f, true);
        m_Engine.RunFrames(4);
        Assert.Equal(new[] { 0.125f, 0f, 0.875f, 0.75f }, down.Values.Skip(1).Select(v => MathF.Round(v, 4)));
        Assert.Equal(new[] { 0.3f, 0.4f, 0.5f, 0.6f }, plain.Values.Skip(1).Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void AZeroTimeWrapIsInstantAndEndsOnTheTarget()
    {
        var slider = NewSlider(0.8f);
        KelvoTween.SliderMoveDirect(slider, 0.2f, 0f, true);
        // With no time to spend, both legs are written by the end of one step: the wrap end 1,
        // then the target.
        Assert.Equal(new[] { 1f, 0.2f }, Run(slider, 1));
        Assert.Equal(0.2f, slider.GetValue());
    }
}
