/*
 * Checks the geometry KImage generates for its simple, sliced, tiled and filled types, along with
 * padding, mirroring and gradient colours. NewImage registers a padding, adds a ProbeImage of a
 * given size and assigns a sprite; the test then sets the type and fill options and calls Build to
 * get the vertex list. Vertices come in groups of four per quad, and Positions, Uvs and Area
 * reduce them to values that can be compared. Sizes are chosen so that expected edges can be
 * worked out by hand, with the origin at the bottom left.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class KImageMeshTests : IDisposable
{
    private readonly UIFixture m_UI = new();

    public void Dispose() => m_UI.Dispose();

    private ProbeImage NewImage(float width, float height, Sprite? sprite, string name = "s", Vector4 padding = default)
    {
        // Padding is looked up by sprite name, so the entry uses the same name that SetSprite
        // receives below.
        KelvoUI.RegisterPaddingConfig(new Dictionary<string, Vector4> { [name] = padding });
        var image = m_UI.Add<ProbeImage>("image", width, height);
        image.SetSprite(name, sprite, null);
        return image;
    }

    private static Vector2[] Positions(List<UIVertex> vertices) => vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();

    private static Vector2[] Uvs(List<UIVertex> vertices) => vertices.Select(v => v.Uv0).ToArray();

    /// <summary>The area the quads cover (each quad's vertices go round its outline).</summary>
    private static float Area(List<UIVertex> vertices)
    {
        float area = 0f;
        for (int q = 0; q < vertices.Count; q += 4)
        {
            for (int i = 0; i < 4; i++)
            {
                var a = vertices[q + i].Position;
                var b = vertices[q + (i + 1) % 4].Position;
                // Shoelace term for the edge from a to b; the four terms of a quad add up to twice
                // its signed area.
                area += a.X * b.Y - b.X * a.Y;
            }
        }
        // The sign is removed after summing, so quads wound in opposite directions would cancel
        // out; the result holds when they share one winding.
        return MathF.Abs(area) / 2f;
    }

    [Fact]
    public void AnImageWithoutASpriteIsAPlainQuadInItsColour()
    {
        var image = m_UI.Add<ProbeImage>("image", 40, 20);
        image.Color = Color.Red;
        var vertices = image.Build();
        // Corners run bottom left, top left, top right, bottom right; other quad checks below rely
        // on this order.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 20), new Vector2(40, 20), new Vector2(40, 0) }, Positions(vertices));
        Assert.All(vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }

    [Fact]
    public void ASimpleImageDrawsTheTrimmedSpriteWhereItWasInTheUntrimmedPicture()
    {
        // The untrimmed picture is 10 + 100 + 10 = 120 wide, the same as the rectangle, so the
        // sprite keeps its scale and covers x from 10 to 110.
        var image = NewImage(120, 50, UIFixture.NewSprite("s", 100, 50), padding: new Vector4(10, 0, 10, 0));
        var vertices = image.Build();
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(10, 50), new Vector2(110, 50), new Vector2(110, 0) }, Positions(vertices));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, Uvs(vertices));
    }

    [Fact]
    public void AMirroredSimpleImageSwapsItsTextureLeftToRight()
    {
        var image = NewImage(120, 50, UIFixture.NewSprite("s", 100, 50), padding: new Vector4(10, 0, 10, 0));
        image.supportRtl = true;
        // Mirroring needs both the image's supportRtl flag and a registered action that returns
        // true.
        KelvoUI.RegisterIsRtlAction(() => true);
        var vertices = image.Build();
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(10, 50), new Vector2(110, 50), new Vector2(110, 0) }, Positions(vertices));
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) }, Uvs(vertices));
    }

    [Fact]
    public void ASlicedImageHasNineCellsAndCanLeaveItsCentreOut()
    {
        var image = NewImage(100, 60, UIFixture.NewSprite("s", 30, 30, new Vector4(10, 10, 10, 10)));
        image.type = KImage.Type.Sliced;
        var vertices = image.Build();
        // Nine cells of four vertices; without the centre, eight cells leave 32.
        Assert.Equal(36, vertices.Count);
        var xs = vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x);
        var us = vertices.Select(v => MathF.Round(v.Uv0.X, 4)).Distinct().OrderBy(u => u);
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, xs);
        // Borders keep their size on screen while the middle stretches, but in the texture they
        // are 10 / 30 = one third.
        Assert.Equal(new[] { 0f, 0.3333f, 0.6667f, 1f }, us);
        image.fillCenter = false;
        Assert.Equal(32, image.Build().Count);
    }

    [Fact]
    public void SlicedBordersThatDoNotFitArePulledInUntilTheyMeet()
    {
        // The two 10-wide borders need 20 but have 15, so each shrinks to 10 * 15 / 20 = 7.5. The
        // middle column has no width left, and Distinct merges its two edges into one.
        var image = NewImage(15, 60, UIFixture.NewSprite("s", 30, 30, new Vector4(10, 10, 10, 10)));
        image.type = KImage.Type.Sliced;
        Assert.Equal(new[] { 0f, 7.5f, 15f }, image.Build().Select(v => v.Position.X).Distinct().OrderBy(x => x));
    }

    [Fact]
    public void SlicedBordersFitTheRectangleShrunkByThePadding()
    {
        // Padding leaves 25 - 5 - 5 = 15 for borders that need 20, so they meet at 5 + 7.5 = 12.5.
        var image = NewImage(25, 60, UIFixture.NewSprite("s", 30, 30, new Vector4(10, 10, 10, 10)), padding: new Vector4(5, 0, 5, 0));
        image.type = KImage.Type.Sliced;
        Assert.Equal(new[] { 5f, 12.5f, 20f }, image.Build().Select(v => v.Position.X).Distinct().OrderBy(x => x));
    }

    [Fact]
    public void AMirroredSlicedImageSwapsItsBorders()
    {
        var image = NewImage(100, 60, UIFixture.NewSprite("s", 40, 30, new Vector4(10, 0, 20, 0)));
        image.type = KImage.Type.Sliced;
        image.supportRtl = true;
        KelvoUI.RegisterIsRtlAction(() => true);
        var vertices = image.Build();
        // The left border of 10 and the right one of 20 change sides: the first column is now 20
        // wide and the last starts at 100 - 10 = 90.
        Assert.Equal(new[] { 0f, 20f, 90f, 100f }, vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x));
        var firstCell = vertices.Take(4).ToList();
        // The first column shows the sprite's right border, so u runs backwards from 1 to 1 - 20 /
        // 40 = 0.5.
        Assert.Equal(1f, firstCell[0].Uv0.X);
        Assert.Equal(0.5f, firstCell[2].Uv0.X);
    }

    [Fact]
    public void TilesRepeatAndTheLastOnesAreCutWithTheirTexture()
    {
        var image = NewImage(50, 40, UIFixture.NewSprite("s", 20, 20));
        image.type = KImage.Type.Tiled;
        var vertices = image.Build();
        // 50 / 20 needs three columns and 40 / 20 two rows, which makes six tiles.
        Assert.Equal(6 * 4, vertices.Count);
        var lastColumn = vertices.Where(v => v.Position.X == 50f).ToList();
        Assert.NotEmpty(lastColumn);
        // The last column is 10 wide, half a tile, so its texture stops at 0.5 instead of being
        // squeezed in.
        Assert.All(lastColumn, v => Assert.Equal(0.5f, v.Uv0.X, 4));
        Assert.Equal(new[] { 0f, 20f, 40f, 50f }, vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x));
    }

    [Fact]
    public void ATiledImageWithBordersHasStripsAndCorners()
    {
        var image = NewImage(70, 50, UIFixture.NewSprite("s", 30, 30, new Vector4(10, 10, 10, 10)));
        image.type = KImage.Type.Tiled;
        var vertices = image.Build();
        // Centre 50 x 30 in 10 x 10 tiles: 5 x 3; strips 2 x 3 + 2 x 5; corners 4.
        Assert.Equal((15 + 16 + 4) * 4, vertices.Count);
        // Matching the full rectangle shows that the pieces leave no gap and do not overlap, which
        // the vertex count alone would not.
        Assert.Equal(70f * 50f, Area(vertices), 2);
    }

    [Fact]
    public void ATiledImageNeverEmitsMoreThanTheVertexLimit()
    {
        // The sprite's centre is 1 x 1, so unlimited tiling would need about 3998 * 3998, or 16
        // million, centre tiles.
        var image = NewImage(4000, 4000, UIFixture.NewSprite("s", 3, 3, new Vector4(1, 1, 1, 1)));
        image.type = KImage.Type.Tiled;
        var vertices = image.Build();
        Assert.InRange(vertices.Count, 1, KImage.MAX_TILED_VERTICES);
        // The limit must not leave holes: the mesh still covers 4000 * 4000 = 16e6. The tolerance
        // allows for float error in coordinates this large.
        Assert.InRange(Area(vertices), 16e6f * 0.9999f, 16e6f * 1.0001f);
    }

    /// <summary>
    /// An amount of 0.0005 counts as empty. A full fill is a single quad, with no radial pieces
    /// even though no fill method is set here.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0)]
    [InlineData(1f, 4)]
    public void AFillBelowTheThresholdDrawsNothingAndAFullOneTheWholeQuad(float amount, int vertices)
    {
        var image = NewImage(100, 100, UIFixture.NewSprite("s", 100, 100));
        image.type = KImage.Type.Filled;
        image.fillAmount = amount;
        Assert.Equal(vertices, image.Build().Count);
    }

    [Fact]
    public void ARadialFillFromTheTopClockwiseByAQuarterCoversTheUpperRight()
    {
        var image = NewImage(100, 100, UIFixture.NewSprite("s", 100, 100));
        image.type = KImage.Type.Filled;
        // Fill method and direction keep their defaults, so this case also depends on those being
        // the full circle and clockwise.
        image.fillOrigin = (int)KImage.Origin360.Top;
        image.fillAmount = 0.25f;
        var vertices = image.Build();
        // A quarter turn from the top covers one 50 x 50 quadrant. Area alone would accept any
        // quadrant, so the next check fixes which one it is.
        Assert.Equal(2500f, Area(vertices), 2);
        Assert.All(vertices, v => Assert.True(v.Position.X >= 50f - 0.01f && v.Position.Y >= 50f - 0.01f, v.ToString()));
        // Cutting must not distort the picture: u still follows x across the full 100 width.
        Assert.All(vertices, v => Assert.Equal(v.Position.X / 100f, v.Uv0.X, 4));
    }

    [Theory]
    [InlineData(KImage.FillMethod.Radial90, 0, 0.5f)]
    [InlineData(KImage.FillMethod.Radial90, 2, 0.5f)]
    [InlineData(KImage.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(KImage.FillMethod.Radial180, 1, 0.25f)]
    [InlineData(KImage.FillMethod.Radial180, 3, 0.75f)]
    [InlineData(KImage.FillMethod.Radial360, 0, 0.5f)]
    [InlineData(KImage.FillMethod.Radial360, 1, 0.75f)]
    [InlineData(KImage.FillMethod.Radial360, 3, 0.125f)]
    public void RadialFillsCoverTheirShareOfASquare(KImage.FillMethod method, int origin, float amount)
    {
        // Direction changes which part is covered but not how much, so both give the same area.
        foreach (bool clockwise in new[] { true, false })
        {
            var image = NewImage(100, 100, UIFixture.NewSprite("s", 100, 100));
            image.type = KImage.Type.Filled;
            image.fillMethod = method;
            image.fillOrigin = origin;
            image.fillClockwise = clockwise;
            image.fillAmount = amount;
            // For Radial180 at 0.25 this expects 2500, half of one 50 x 100 half of the square. A
            // true 45 degree ray from the middle of the edge would cover just 1250, so the share
            // follows the fill amount and not the exact angle.
            Assert.Equal(10000f * amount, Area(image.Build()), 1);
        }
    }

    [Fact]
    public void ARadialFillFollowsItsOriginAndDirection()
    {
        var image = NewImage(100, 100, UIFixture.NewSprite("s", 100, 100));
        image.type = KImage.Type.Filled;
        image.fillMethod = KImage.FillMethod.Radial180;
        image.fillOrigin = (int)KImage.Origin180.Bottom;
        image.fillAmount = 0.5f;
        // From the bottom centre, clockwise: the left half; counter-clockwise: the right half.
        Assert.All(image.Build(), v => Assert.True(v.Position.X <= 50.01f));
        // The limits on both sides allow 0.01 around the centre line, which belongs to either
        // half.
        image.fillClockwise = false;
        Assert.All(image.Build(), v => Assert.True(v.Position.X >= 49.99f));
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, and origin 1 from the right or the top; the last
    /// four numbers are the expected rectangle.
    /// </summary>
    [Theory]
    [InlineData(KImage.FillMethod.Horizontal, 0, 0f, 0f, 50f, 100f)]
    [InlineData(KImage.FillMethod.Horizontal, 1, 50f, 0f, 100f, 100f)]
    [InlineData(KImage.FillMethod.Vertical, 0, 0f, 0f, 100f, 50f)]
    [InlineData(KImage.FillMethod.Vertical, 1, 0f, 50f, 100f, 100f)]
    public void StraightFillsCutTheQuadAndItsTexture(KImage.FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var image = NewImage(100, 100, UIFixture.NewSprite("s", 100, 100));
        image.type = KImage.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = 0.5f;
        var vertices = image.Build();
        Assert.Equal(new[] { new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0) }, Positions(vertices));
        // The rectangle is 100 x 100, so dividing by 100 gives the texture coordinates of an uncut
        // picture: the fill crops and does not shrink it.
        Assert.Equal(Positions(vertices).Select(p => p / 100f), Uvs(vertices));
    }

    [Fact]
    public void TheGradientColoursTopToBottomAndAFlatMeshTakesTheStartColour()
    {
        var image = NewImage(100, 100, UIFixture.NewSprite("s", 100, 100));
        // Green differs from both gradient colours, so the checks show that the gradient replaces
        // the image's own colour and that switching it off brings that colour back.
        image.Color = Color.Green;
        image.SetGradientColor(true, Color.Red, Color.Blue);
        var vertices = image.Build();
        Assert.All(vertices.Where(v => v.Position.Y == 100f), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.All(vertices.Where(v => v.Position.Y == 0f), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        image.SetGradientColor(false, Color.White, Color.White);
        Assert.All(image.Build(), v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));
        // At zero height a position between top and bottom would be 0 / 0, so the start colour is
        // expected on each vertex.
        var flat = NewImage(100, 0, UIFixture.NewSprite("s", 100, 100));
        flat.SetGradientColor(true, Color.Red, Color.Blue);
        Assert.All(flat.Build(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }
}
