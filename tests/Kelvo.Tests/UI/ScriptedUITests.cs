/*
 * Runs a Lua script against live UI components and checks its effects from C#. The components
 * reach the script through the static Targets properties, which must be set before DoString; the
 * engine frames run afterwards advance the tweens the script has started.
 */
using System.Numerics;
using Kelvo.Scripting;
using Kelvo.Tests.Lua;
using Kelvo.Tween;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

/// <summary>The text, image and tween operations as the game's scripts reach them.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptedUITests : IDisposable
{
    private readonly UIFixture m_UI = new(0.25f);
    private readonly TestLua m_Lua = new(LuaExports.All.Append(new LuaExport(typeof(Targets))));

    /// <summary>How the test hands its components to the script.</summary>
    public static class Targets
    {
        public static KText? Label { get; set; }

        public static KImage? Image { get; set; }
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_UI.Dispose();
    }

    [Fact]
    public void ScriptsSetTextsFillImagesAndRunAndCancelTweens()
    {
        var label = m_UI.Add<ProbeText>("label", 100, 20);
        var image = m_UI.Add<KImage>("image", 10, 10);
        Targets.Label = label;
        Targets.Image = image;
        m_Lua.Host.DoString("""
            local label, image = Targets.Label, Targets.Image
            label:SetText("gold 100")
            image.fillAmount = 0.25
            moving = KelvoTween.MoveUI(image.Transform, 40, 0, 1, 0)
            fading = KelvoTween.ImageFill(image, 1, 1):SetLoop(true)
            KelvoTween.Cancel(fading.id)
            """);
        Assert.Equal("gold 100", label.GetText());
        Assert.Equal(0.25f, image.fillAmount);
        // Two frames of 0.25 s are half of the one-second move, so x stands at 20 of 40. The fill
        // must still be 0.25, because its tween was cancelled before a frame ran.
        m_UI.Engine.RunFrames(2);
        Assert.Equal(new Vector2(20, 0), image.RectTransform.AnchoredPosition);
        Assert.Equal(0.25f, image.fillAmount);
        Assert.Empty(m_Lua.Errors);
        // The half-finished move is still listed and the cancelled fill is not.
        Assert.Single(KelvoTween.Instance.TweenList);
    }
}
