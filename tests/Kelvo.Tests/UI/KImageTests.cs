/*
 * Checks how KImage limits its fill settings, sizes itself from its sprite, takes sprites and
 * materials, and counts the masks above it. Each test works on images added to the canvas of its
 * own UIFixture, which xunit creates with the class instance for the test case and Dispose ends
 * afterwards. Atlas, padding and download services are reached through delegates registered on the
 * static KelvoUI, so a test registers them before the image call that uses them, and the delegate
 * either records the request or answers it on the spot.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters because
/// the KelvoUI registrations are static and shared between them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KImageTests : IDisposable
{
    private readonly UIFixture m_UI = new();

    public void Dispose() => m_UI.Dispose();

    /// <summary>
    /// The number of origins depends on the method: Radial360 keeps 3 but not 4, while Horizontal
    /// already rejects 2. A value out of range becomes 0 and not the nearest valid origin.
    /// </summary>
    [Theory]
    [InlineData(KImage.FillMethod.Radial360, -1, 0)]
    [InlineData(KImage.FillMethod.Radial360, 4, 0)]
    [InlineData(KImage.FillMethod.Radial360, 3, 3)]
    [InlineData(KImage.FillMethod.Radial90, 2, 2)]
    [InlineData(KImage.FillMethod.Horizontal, 2, 0)]
    [InlineData(KImage.FillMethod.Vertical, 1, 1)]
    public void AFillOriginOutsideTheMethodsOriginsBecomesZero(KImage.FillMethod method, int origin, int stored)
    {
        var image = m_UI.Add<KImage>("image", 10, 10);
        // The method goes first, because changing it resets the origin and the range check uses
        // the current method.
        image.fillMethod = method;
        image.fillOrigin = origin;
        Assert.Equal(stored, image.fillOrigin);
    }

    [Fact]
    public void ChangingTheFillMethodResetsTheOriginAndTheAmountIsClamped()
    {
        var image = m_UI.Add<KImage>("image", 10, 10);
        image.fillOrigin = 3;
        image.fillMethod = KImage.FillMethod.Horizontal;
        Assert.Equal(0, image.fillOrigin);
        image.fillAmount = 1.5f;
        Assert.Equal(1f, image.fillAmount);
        image.SetFillAmount(-2f);
        Assert.Equal(0f, image.fillAmount);
        // NaN compares false with both bounds, so a clamp made of plain comparisons would let it
        // through; the amount must still read as a number.
        image.fillAmount = float.NaN;
        Assert.Equal(0f, image.fillAmount);
    }

    [Fact]
    public void ANewImageIsNoRaycastTarget()
    {
        Assert.False(m_UI.Add<KImage>("image", 10, 10).RaycastTarget);
    }

    [Fact]
    public void NativeSizeIsTheUntrimmedSize()
    {
        // The padding is added back to the trimmed sprite: 100 + 10 + 6 = 116 wide and 50 + 4 + 2
        // = 56 high, so X and Z count for the width, Y and W for the height.
        KelvoUI.RegisterPaddingConfig(new Dictionary<string, Vector4> { ["s"] = new(10, 4, 6, 2) });
        var image = m_UI.Add<KImage>("image", 10, 10);
        image.SetSprite("s", UIFixture.NewSprite("s", 100, 50), null);
        image.SetNativeSize();
        Assert.Equal(new Vector2(116, 56), image.RectTransform.SizeDelta);
        // SizeDelta equals the real size only while both anchors coincide; with stretched anchors
        // it would be an offset from the parent's size.
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);
    }

    [Fact]
    public void PreferredSizesFollowTheType()
    {
        var image = m_UI.Add<KImage>("image", 10, 10);
        Assert.Equal(0f, image.PreferredWidth);
        image.SetSprite("s", UIFixture.NewSprite("s", 100, 50, new Vector4(10, 5, 20, 15)), null);
        Assert.Equal((100f, 50f), (image.PreferredWidth, image.PreferredHeight));
        // A tiled sprite can shrink down to its borders, so the preferred size changes from the
        // sprite's 100 by 50 to the border sums: 10 + 20 = 30 and 5 + 15 = 20.
        image.type = KImage.Type.Tiled;
        Assert.Equal((30f, 20f), (image.PreferredWidth, image.PreferredHeight));
        Assert.True(image.hasBorder);
    }

    [Fact]
    public void TheSameSpriteWithAnotherMaterialStillTakesTheMaterial()
    {
        var image = m_UI.Add<KImage>("image", 10, 10);
        var sprite = UIFixture.NewSprite("s", 4, 4);
        var normal = new Material(Shader.Default) { Name = "normal" };
        var blurred = new Material(Shader.Default) { Name = "blurred" };
        image.SetSprite("s", sprite, normal);
        // Name and sprite equal those of the first call, so a shortcut that returns early on an
        // unchanged sprite would leave the "normal" material in place.
        image.SetSprite("s", sprite, blurred);
        Assert.Same(blurred, image.GetMaterial());
        Assert.Same(sprite, image.sprite);
    }

    [Fact]
    public void MissingPaddingIsLoggedOnEveryBuildAndDrawsUnpadded()
    {
        var image = m_UI.Add<ProbeImage>("image", 100, 50);
        image.SetSprite("ghost", UIFixture.NewSprite("ghost", 100, 50), null);
        // No padding table is registered yet, so this build logs the "not ready" error and not the
        // one that names the sprite.
        image.Build();
        Assert.True(m_UI.Engine.Logs.Contains(KImage.LOG_PADDING_NOT_READY, LogType.Error));
        // An empty table counts as ready but has no entry for "ghost". Each of the two builds that
        // follow logs the missing name once, which gives the count of 2.
        KelvoUI.RegisterPaddingConfig(new Dictionary<string, Vector4>());
        var vertices = image.Build();
        image.Build();
        Assert.Equal(2, m_UI.Engine.Logs.Messages(LogType.Error).Count(m => m == "[padding] 数据缺失:ghost"));
        // The right edge lies at the full width of 100, so the missing entry takes nothing off the
        // drawn quad.
        Assert.Equal(100f, vertices.Max(v => v.Position.X));
    }

    [Fact]
    public void ASpriteNameGoesToTheAtlasService()
    {
        var asked = new List<string>();
        KelvoUI.RegisterSetSpriteAction((image, name) => asked.Add(name));
        var image = m_UI.Add<KImage>("image", 10, 10);
        image.SetSpriteName("icon_gold");
        Assert.Equal(new[] { "icon_gold" }, asked);
    }

    [Fact]
    public void AWebPictureReplacesTheSpriteAndGivesTheAtlasReferenceBack()
    {
        var given = new List<string>();
        // The callback reads HeldAtlas itself, so it has to run while the image still holds the
        // atlas name; clearing the name first would lose "common".
        KelvoUI.RegisterLoseAtlasRef(image => given.Add(image.HeldAtlas));
        // The delegate answers at once with a texture, so nothing is downloaded and the asserts
        // can follow the call directly.
        KelvoUI.RegisterDownloadUrlSpriteAction((image, url) => image.InitUrlSprite(new Texture2D(64, 32)));
        var image = m_UI.Add<KImage>("image", 10, 10);
        image.SetSprite("icon", UIFixture.NewSprite("icon", 4, 4), new Material(Shader.Default));
        ((ImageInterface)image).HeldAtlas = "common";
        image.LoadUrlSprite("http://127.0.0.1/x.png", 0, 0, 0f);
        Assert.Equal(new[] { "common" }, given);
        Assert.Equal("", image.SpriteName);
        Assert.Null(image.GetMaterial());
        Assert.Equal(new Vector2(64, 32), image.sprite!.Rect.Size);
    }

    [Fact]
    public void TheStencilDepthStopsAtEight()
    {
        var parent = m_UI.CanvasObject.Transform;
        // Ten nested masks go two past the limit of eight; each level becomes the parent of the
        // next, so the last image has all ten above it.
        for (int i = 0; i < 10; i++)
        {
            var level = SceneObject.CreateUI("mask" + i, parent);
            level.AddComponent<KImage>();
            level.AddComponent<Mask>();
            parent = level.Transform;
        }
        var image = SceneObject.CreateUI("deep", parent).AddComponent<KImage>();
        var material = image.GetModifiedMaterial(Material.UiDefault);
        Assert.Equal(8, image.StencilValue);
        // One stencil bit is used per mask level, so eight levels give 2^8 - 1 = 255, the largest
        // value that eight bits can hold.
        Assert.Equal(255, material.GetInt(Material.StencilProperty));
    }
}
