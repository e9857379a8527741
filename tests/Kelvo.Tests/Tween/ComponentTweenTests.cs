/*
 * Covers tweens that write to UI components: fill amount, colour, alpha, a value passed to
 * functions, and number text. The fixture runs quarter-second frames and the tweens last one
 * second, so Step(2) lands exactly halfway and two more frames reach the target.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.UI;
using Kelvo.Tween;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Tween;

[Collection(EngineCollection.Name)]
public sealed class ComponentTweenTests : IDisposable
{
    private readonly UIFixture m_UI = new(0.25f);

    public void Dispose() => m_UI.Dispose();

    private void Step(int frames = 1) => m_UI.Engine.RunFrames(frames);

    [Fact]
    public void AFillTweenMovesTheFillAmount()
    {
        var image = m_UI.Add<KImage>("image", 10, 10);
        image.fillAmount = 0.2f;
        // Halfway from 0.2 to 1 is 0.2 + 0.8 × 0.5 = 0.6; the end value is compared exactly.
        KelvoTween.ImageFill(image, 1f, 1f);
        Step(2);
        Assert.Equal(0.6f, image.fillAmount, 5);
        Step(2);
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void GraphicColoursTweenLinearlyAndAlphaAlone()
    {
        var image = m_UI.Add<KImage>("image", 10, 10);
        var faded = m_UI.Add<KImage>("faded", 10, 10);
        image.Color = new Color(1, 0, 0, 1);
        faded.Color = new Color(0, 1, 0, 1);
        KelvoTween.Color(image, new Color(0, 0, 1, 1), 1f);
        EffectTween.ColorAlpha(faded, 0f, 1f);
        Step(2);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), image.Color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), faded.Color);
    }

    [Fact]
    public void FuncMoveHandsTheValueToBothFunctions()
    {
        var panel = m_UI.Add<CanvasGroup>("panel", 10, 10);
        var rt = panel.SceneObject.RectTransform!;
        rt.AnchoredPosition = new Vector2(5, 0);
        // The tween runs y from 0 to 100. At 50 the first function yields the position (5, 50) and
        // the second the panel's alpha 0.5.
        KelvoTween.FuncMove(rt, 100f, 1f, y => new Vector2(5, y), y => y / 100f);
        Step(2);
        Assert.Equal(new Vector2(5, 50), rt.AnchoredPosition);
        Assert.Equal(0.5f, panel.Alpha, 5);
    }

    [Fact]
    public void AValueJumpShowsGroupedIntegersAndEndsOnTheTarget()
    {
        var label = m_UI.Add<ProbeText>("label", 200, 30);
        KelvoTween.JumpVal(label, 0, 1234567, 1f);
        Step(2);
        // Half of 1,234,567 is 617,283.5, and the label drops the fraction.
        Assert.Equal("617,283", label.GetText());
        Step(2);
        Assert.Equal("1,234,567", label.GetText());
    }
}
