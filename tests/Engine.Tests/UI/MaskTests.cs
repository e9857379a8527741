/*
 * Checks how rectangle masks and stencil masks shape what the UI sends to the graphics device. The
 * tests build a small hierarchy through the fixture, run a step so that clipping, culling and
 * rendering happen, then read the recorded draws. Rectangle masks show up as scissor, clip
 * rectangle and cull flag; stencil masks as the order of draws and their stencil states. xUnit
 * makes a new instance per test, so the engine and canvas are not carried over.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class MaskTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>
    /// Names the texture after the object, because a recorded draw is recognised by its texture
    /// name.
    /// </summary>
    private Image Tinted(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var image = m_Ui.Add<Image>(name, x, y, w, h, parent);
        image.Sprite = Sprite.Create(UiFixture.Texture(name: name));
        return image;
    }

    [Fact]
    public void ARectMaskClipsItsChildrenAndCullsThoseOutside()
    {
        var viewport = m_Ui.Add<RectMask2D>("viewport", 100, 100, 200, 100);
        // Positions are relative to the viewport: this child covers x 250 to 350 against a
        // viewport ending at 300, so it is clipped but not culled. The other one starts at x 600
        // and is culled.
        var inside = Tinted("inside", 150, 50, 100, 100, viewport.Transform);
        var outside = Tinted("outside", 500, 0, 10, 10, viewport.Transform);
        m_Ui.Step();

        Assert.True(outside.CanvasRenderer.Cull);
        Assert.False(inside.CanvasRenderer.Cull);
        var draw = Assert.Single(m_Ui.Device.Draws);
        Assert.Equal("inside", draw.Texture.Name);
        Assert.True(draw.UseClipRect);
        Assert.Equal(new RectInt(100, 100, 200, 100), draw.Scissor);
        // The scissor counts from the bottom-left corner, while the clip rectangle holds minimum
        // and maximum corners from the canvas centre, (270, 480) on a 540x960 canvas.
        Assert.Equal(new Vector4(100 - 270, 100 - 480, 300 - 270, 200 - 480), draw.ClipRect);
    }

    [Fact]
    public void NestedRectMasksClipToTheirOverlapAndPaddingShrinks()
    {
        var outer = m_Ui.Add<RectMask2D>("outer", 0, 0, 300, 300);
        var inner = m_Ui.Add<RectMask2D>("inner", 200, 200, 300, 300, outer.Transform);
        inner.Padding = new Vector4(10, 0, 0, 20);
        Tinted("child", 0, 0, 500, 500, inner.Transform);
        m_Ui.Step();

        // The inner mask spans 200 to 500 on both axes. Left padding moves its left edge to 210
        // and the outer mask cuts at 300, which leaves 90 by 100. The padding of 20 leaves the
        // bottom edge at 200.
        Assert.Equal(new RectInt(210, 200, 90, 100), Assert.Single(m_Ui.Device.Draws).Scissor);
    }

    [Fact]
    public void RemovingARectMaskUnclipsAndUncullsItsChildren()
    {
        var viewport = m_Ui.Add<RectMask2D>("viewport", 0, 0, 10, 10);
        var child = Tinted("child", 100, 100, 10, 10, viewport.Transform);
        m_Ui.Step();
        Assert.True(child.CanvasRenderer.Cull);

        viewport.Enabled = false;
        m_Ui.Step();
        var draw = Assert.Single(m_Ui.Device.Draws);
        Assert.False(draw.UseClipRect);
        Assert.Null(draw.Scissor);
    }

    [Fact]
    public void SoftnessReachesTheDrawInRootCanvasUnits()
    {
        m_Ui.Canvas.ScaleFactor = 2;
        var viewport = m_Ui.Add<RectMask2D>("viewport", 0, 0, 100, 100);
        viewport.Softness = new Vector2(8, 4);
        Tinted("child", 0, 0, 50, 50, viewport.Transform);
        m_Ui.Step();
        var draw = Assert.Single(m_Ui.Device.Draws);
        Assert.Equal(new Vector2(8, 4), draw.ClipSoftness);
        // Softness stays in canvas units, but the scissor is in pixels: 100 units at scale 2 give
        // 200.
        Assert.Equal(new RectInt(0, 0, 200, 200), draw.Scissor);
    }

    [Fact]
    public void AStencilMaskWritesThenChildrenTestThenThePopRestores()
    {
        var maskImage = Tinted("mask", 0, 0, 100, 100);
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Tinted("child", 0, 0, 50, 50, maskImage.Transform);
        Tinted("after", 0, 0, 50, 50);
        m_Ui.Step();

        var draws = m_Ui.Device.Draws;
        // The mask is drawn twice: first to write its stencil bit, then, after its children, to
        // clear it, so that the later sibling draws without a stencil test.
        Assert.Equal(new[] { "mask", "child", "mask", "after" }, draws.Select(d => d.Texture.Name));
        Assert.Equal(new StencilState(CompareFunction.Always, 1, 255, 255, StencilOp.Replace), draws[0].State.Stencil);
        // With the mask graphic hidden, the draw must still happen to fill the stencil, so only
        // its colour writes are turned off.
        Assert.Equal(ColorWriteMask.None, draws[0].State.ColorMask);
        Assert.Equal("UI/DefaultMask", draws[0].ShaderName);
        Assert.Equal(new StencilState(CompareFunction.Equal, 1, 1, 0, StencilOp.Keep), draws[1].State.Stencil);
        Assert.Equal(ColorWriteMask.All, draws[1].State.ColorMask);
        Assert.Equal(new StencilState(CompareFunction.Always, 1, 255, 255, StencilOp.Zero), draws[2].State.Stencil);
        Assert.False(draws[3].State.Stencil.Enabled);
    }

    [Fact]
    public void NestedMasksUseOneMoreBitEach()
    {
        var outer = Tinted("outer", 0, 0, 100, 100);
        outer.SceneObject.AddComponent<Mask>();
        var inner = Tinted("inner", 0, 0, 80, 80, outer.Transform);
        inner.SceneObject.AddComponent<Mask>();
        var child = Tinted("child", 0, 0, 50, 50, inner.Transform);
        m_Ui.Step();

        var draws = m_Ui.Device.Draws;
        Assert.Equal(new[] { "outer", "inner", "child", "inner", "outer" }, draws.Select(d => d.Texture.Name));
        // The inner mask tests the outer bit alone (read mask 1) and writes 3, so it marks only
        // pixels already inside the outer mask. The child then needs both bits, and the pop writes
        // 1 back, leaving the outer bit for whatever follows.
        Assert.Equal(new StencilState(CompareFunction.Equal, 3, 1, 3, StencilOp.Replace), draws[1].State.Stencil);
        Assert.Equal(new StencilState(CompareFunction.Equal, 3, 3, 0, StencilOp.Keep), draws[2].State.Stencil);
        Assert.Equal(new StencilState(CompareFunction.Equal, 1, 1, 3, StencilOp.Replace), draws[3].State.Stencil);
        Assert.Equal(2, child.StencilValue);
    }

    [Fact]
    public void StencilDepthCountsOnlyUpToACanvasThatOverridesSorting()
    {
        var mask = Tinted("mask", 0, 0, 100, 100);
        mask.SceneObject.AddComponent<Mask>();
        var popup = SceneObject.CreateUI("popup", mask.Transform);
        popup.AddComponent<Canvas>().OverrideSorting = true;
        var inPopup = Tinted("inPopup", 0, 0, 10, 10, popup.Transform);
        m_Ui.Step();
        // The popup's canvas ends the upward count, so the mask above it adds nothing and the
        // depth is 0, not 1.
        Assert.Equal(0, inPopup.StencilValue);
        Assert.False(m_Ui.Device.Draws.Single(d => d.Texture.Name == "inPopup").State.Stencil.Enabled);
    }

    [Fact]
    public void MasksDeeperThanEightAreIgnoredWithAWarning()
    {
        Transform parent = m_Ui.Root.Transform;
        // Nine nested levels, m0 to m8: the first eight use up the eight stencil bits, so m8 is
        // the one left without.
        for (int i = 0; i < 9; i++)
        {
            var level = Tinted("m" + i, 0, 0, 10, 10, parent);
            level.SceneObject.AddComponent<Mask>();
            parent = level.Transform;
        }
        m_Ui.Step();
        Assert.Contains(m_Ui.Engine.Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("more than 8"));
        Assert.False(m_Ui.Device.Draws.First(d => d.Texture.Name == "m8").State.Stencil.Enabled);
    }

    [Fact]
    public void DisablingAMaskReleasesItsMaterials()
    {
        var maskImage = Tinted("mask", 0, 0, 100, 100);
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        Tinted("child", 0, 0, 50, 50, maskImage.Transform);
        m_Ui.Step();
        // Write, child test and pop need a material each. The count is static, so reaching zero
        // below requires that nothing else holds stencil materials.
        Assert.True(StencilMaterial.Count >= 3);

        mask.Enabled = false;
        m_Ui.Step();
        Assert.Equal(0, StencilMaterial.Count);
        Assert.All(m_Ui.Device.Draws, d => Assert.False(d.State.Stencil.Enabled));
        // Only mask and child remain, as the pop draw goes away with the mask; the count covers
        // the latest step alone.
        Assert.Equal(2, m_Ui.Device.Draws.Count);
    }
}
