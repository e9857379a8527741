/*
 * Checks raw images, radar charts, colour blocks, alpha groups and auto-sized images in a
 * ControlScene, which each test gets fresh. Mesh tests use the probe subclasses to build vertices
 * and triangles directly, without rendering. Tests with tweens advance time through the scene's
 * Run and then compare the values.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.Tests.UI;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Graphics;

[Collection(EngineCollection.Name)]
public sealed class GraphicsTests : IDisposable
{
    private readonly ControlScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void ARawImageDrawsItsUvRectOverItsRectangleAndSizesToIt()
    {
        var image = m_Scene.Add<ProbeRawImage>("Raw", 0, 0, 100, 50);
        image.texture = new Texture2D(64, 32);
        image.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        var (vertices, indices) = image.Build();
        // The corners run bottom left, top left, top right, bottom right. The UV rectangle starts
        // at (0.25, 0.5) and measures 0.5 by 0.25, so it ends at (0.75, 0.75).
        Assert.Equal(new[] { new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.75f), new Vector2(0.75f, 0.5f) }, vertices.Select(v => v.Uv0));
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 50, 0), new Vector3(100, 50, 0), new Vector3(100, 0, 0) }, vertices.Select(v => v.Position));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, indices);
        image.uvRect = new Rect(0f, 0f, 0.33f, 1f);
        image.SetNativeSize();
        // Native size is the texture size times the UV size, rounded: 64 × 0.33 = 21.12 gives 21,
        // and 32 × 1 gives 32.
        Assert.Equal(new Vector2(21f, 32f), image.RectTransform.SizeDelta);
        Assert.False(image.RaycastTarget);
    }

    [Fact]
    public void ReleasingARawImagesTextureReturnsOnlyPoolTexturesAndClearsIt()
    {
        var image = m_Scene.Add<KRawImage>("Raw", 0, 0, 100, 50);
        var pooled = RenderTexture.GetTemporary(32, 32);
        image.SetTexture(pooled);
        // Replacing the texture hands the previous one back to the pool, so the next request of
        // the same size returns that very object.
        image.SetTexture(new RenderTexture(32, 32));
        Assert.Same(pooled, RenderTexture.GetTemporary(32, 32));
        var owned = (RenderTexture)image.texture!;
        image.ReleaseTexture();
        Assert.Null(image.texture);
        // A texture made with new is only let go: the image neither destroys it nor puts it in the
        // pool, so it remains the caller's.
        Assert.False(owned.IsDestroyed);
        Assert.NotSame(owned, RenderTexture.GetTemporary(32, 32));

        // A different size keeps this request apart from the 32 by 32 textures above. Destroying
        // the image must release its pooled texture as well.
        var destroyed = RenderTexture.GetTemporary(16, 16);
        image.SetTexture(destroyed);
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.Same(destroyed, RenderTexture.GetTemporary(16, 16));
    }

    [Fact]
    public void ARadarOfFourFullValuesIsADiamondStartingStraightUp()
    {
        var radar = m_Scene.Add<ProbeRadar>("Radar", 0, 0, 100, 80, pivot: new Vector2(0.5f, 0.5f));
        // There are two reasons for an empty mesh: no values, and values without a sprite. The
        // second also logs an error.
        Assert.Empty(radar.Build().Vertices);
        radar.GetCurrentList().AddRange(new[] { 1f, 1f, 1f, 1f });
        Assert.Empty(radar.Build().Vertices);
        Assert.True(m_Scene.Logs.Contains(KRadarChart.LOG_NO_SPRITE, LogType.Error));

        radar.SetSprite("radar", UIFixture.NewSprite("radar", 10, 10), null);
        var (vertices, indices) = radar.Build();
        // Rounding removes the tiny errors that sine and cosine leave, which would break exact
        // comparison.
        var corners = vertices.Select(v => new Vector2(MathF.Round(v.Position.X, 3), MathF.Round(v.Position.Y, 3))).ToArray();
        // The centre comes first, then one corner per value, clockwise from the top. The radius
        // for a value of 1 is 50, half of the width 100 and not of the height 80. The last
        // triangle closes the shape by returning to corner 1.
        Assert.Equal(new[] { Vector2.Zero, new(0, 50), new(50, 0), new(0, -50), new(-50, 0) }, corners);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1 }, indices);
        Assert.Equal(new Vector2(0.1f, 0.5f), vertices[0].Uv0);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 1) }, vertices.Skip(1).Select(v => v.Uv0));
    }

    [Fact]
    public void RadarDataGrowsInFromZero()
    {
        var radar = m_Scene.Add<KRadarChart>("Radar", 0, 0, 100, 80);
        radar.SetRadarData(new[] { 0.5f, 1f, 0.25f }, 0.2f);
        m_Scene.Run(0.1f);
        // Half way through the 0.2 s the second value should be near 0.5; the range allows for
        // frame steps. After 0.25 s the values must match exactly.
        Assert.InRange(radar.GetCurrentList()[1], 0.4f, 0.6f);
        m_Scene.Run(0.15f);
        Assert.Equal(new[] { 0.5f, 1f, 0.25f }, radar.GetCurrentList());
    }

    [Fact]
    public void TheDefaultColourBlockIsWhiteGreyAndDarkGrey()
    {
        var block = ColorCombine.DefaultColorCombineBlock;
        Assert.Equal(new Color32(255, 255, 255, 255), Color32.FromColor(block.normalColor));
        Assert.Equal(new Color32(200, 200, 200, 255), Color32.FromColor(block.pressedColor));
        Assert.Equal(new Color32(155, 155, 155, 255), Color32.FromColor(block.offColor));
    }

    [Fact]
    public void AGroupSetsOrTweensTheAlphaOfEveryGraphicUnderIt()
    {
        var group = m_Scene.Object("Group", 0, 0, 100, 100);
        var images = Enumerable.Range(0, 3).Select(i => m_Scene.Add<KImage>("Image" + i, 0, 0, 10, 10, group.Transform)).ToArray();
        // The inactive image must receive the alpha too.
        images[2].SceneObject.SetActive(false);
        var manager = group.AddComponent<GraphicManager>();
        // A ten-second tween is already running on the first image. setAlpha has to stop it, or
        // the alpha would have drifted from 0.25 after the 0.1 s run.
        Kelvo.Tween.KelvoTween.ColorAlpha(images[0], 0.9f, 10f);
        manager.setAlpha(0.25f);
        m_Scene.Run(0.1f);
        Assert.All(images, image => Assert.Equal(0.25f, image.Color.A));
        manager.startTween(1f, 0.2f);
        m_Scene.Run(0.3f);
        // The tween's end is checked only on the two active images, and the red channel shows that
        // the colour itself is kept.
        Assert.All(images.Take(2), image => Assert.Equal(1f, image.Color.A, 3));
        Assert.Equal(1f, images[0].Color.R);
    }

    [Fact]
    public void SpriteGroupsSetAndTweenTheirRenderersAlpha()
    {
        var root = new SceneObject("Sprites");
        var renderers = Enumerable.Range(0, 2).Select(i =>
        {
            var child = new SceneObject("Sprite" + i);
            child.Transform.SetParent(root.Transform);
            return child.AddComponent<SpriteRenderer>();
        }).ToArray();
        var manager = root.AddComponent<SpriteAlphaManager>();
        manager.SetAlpha(0.05f);
        Assert.All(renderers, r => Assert.Equal(0.05f, r.Color.A));
        // Starting from 0.05 this call leaves the renderers as they are, even after twice the
        // duration; starting from 0.5, the second call fades them to 0.
        manager.RandomTween(1f, 0.1f, 1f, 1f);
        m_Scene.Run(0.2f);
        Assert.All(renderers, r => Assert.Equal(0.05f, r.Color.A));
        manager.SetAlpha(0.5f);
        manager.RandomTween(0f, 0.1f, 1f, 1f);
        m_Scene.Run(0.2f);
        Assert.All(renderers, r => Assert.Equal(0f, r.Color.A, 3));
    }

    /// <summary>
    /// The factor is the larger of the two parent-to-image ratios: 100 by 50 in 200 by 200 gives
    /// max(2, 4) = 4, so 400 by 200. A factor below 1, as for 500 by 500, changes nothing, and a
    /// zero width leaves the size alone.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 200f, 200f, 400f, 200f)]
    [InlineData(100f, 300f, 200f, 200f, 200f, 600f)]
    [InlineData(500f, 500f, 200f, 200f, 500f, 500f)]
    [InlineData(0f, 50f, 200f, 200f, 0f, 50f)]
    public void AnAutoSizedImageGrowsToCoverItsParentAndNeverShrinks(float w, float h, float parentW, float parentH, float expectedW, float expectedH)
    {
        var parent = m_Scene.Object("Parent", 0, 0, parentW, parentH);
        var obj = m_Scene.Object("Picture", 0, 0, w, h, parent.Transform);
        obj.AddComponent<KAutoImageSize>();
        m_Scene.Step();
        Assert.Equal(new Vector2(expectedW, expectedH), obj.RectTransform!.Rect.Size);
    }
}
