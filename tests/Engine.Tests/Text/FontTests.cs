/*
 * Checks the Font class in two respects: which face of the chain supplies each glyph, and how
 * glyphs are kept in a texture atlas that grows, fills up and is rebuilt. Faces are fixed-advance
 * sources with different widths, so a character's width tells which face drew it. The atlas tests
 * draw runs of distinct characters as solid boxes, then sample the texture at each quad's centre
 * to see whether its glyph is really there. Quads refer to atlas positions, so a text has to be
 * populated again after a rebuild.
 */
using System.Numerics;

namespace Engine.Tests.Text;

public sealed class FontTests
{
    private static bool IsAscii(int cp) => cp >= 0x20 && cp < 0x80;
    private static bool IsCjk(int cp) => cp >= 0x4E00 && cp <= 0x9FFF;

    /// <summary>
    /// At size 10 a Latin glyph is 5 wide and a CJK glyph 10. Neither range includes Hebrew.
    /// </summary>
    private static Font LatinThenCjk() => new("chain", new[]
    {
        new Typeface(new FixedAdvanceGlyphSource(0.5f, covers: IsAscii, name: "latin")),
        new Typeface(new FixedAdvanceGlyphSource(1f, covers: IsCjk, name: "cjk")),
    });

    [Theory]
    [InlineData(0x0000, false)]
    [InlineData('a', true)]
    [InlineData(0x4E2D, true)]
    [InlineData(0x2001, true)]
    [InlineData(0x05D0, false)]
    public void HasCharacterLooksThroughTheChain(int codePoint, bool expected)
    {
        // U+2001 is a space character in neither face's range, yet it counts as present, while the
        // null character and Hebrew do not.
        Assert.Equal(expected, LatinThenCjk().HasCharacter(codePoint));
    }

    [Fact]
    public void EachCharacterIsDrawnFromTheFirstFaceThatHasIt()
    {
        var generator = new TextGenerator();
        generator.Populate("a\u4E2D\u05D0", TestFonts.Settings(LatinThenCjk()));

        Assert.Equal(5f, generator.Characters[0].CharWidth);
        Assert.Equal(10f, generator.Characters[1].CharWidth);
        // No face has Hebrew here: the primary face's missing glyph (a hollow box) stands in.
        Assert.Equal(5f, generator.Characters[2].CharWidth);
        // The character without a face still gets a quad, hence three quads and not two.
        Assert.Equal(3 * 4, generator.VertexCount);
    }

    [Fact]
    public void StyledFacesAreUsedAndMissingStylesSynthesised()
    {
        var regular = new FixedAdvanceGlyphSource(0.5f, name: "regular");
        var bold = new FixedAdvanceGlyphSource(0.7f, name: "bold");
        var withBold = new Font("styled", new[] { new Typeface(regular, bold) });
        var plain = new Font("plain", new[] { new Typeface(regular) });
        var generator = new TextGenerator();

        // Each call lays out again in the shared generator, so the Quad read at the end belongs to
        // the last call, plain with Bold.
        float Width(Font font, FontStyle style)
        {
            generator.Populate("a", TestFonts.Settings(font) with { FontStyle = style });
            return generator.Characters[0].CharWidth;
        }

        Assert.Equal(7f, Width(withBold, FontStyle.Bold));
        // With no bold italic face the bold one is used, and the slant adds nothing to its advance
        // of 7.
        Assert.Equal(7f, Width(withBold, FontStyle.BoldAndItalic));
        Assert.Equal(5f, Width(withBold, FontStyle.Italic));
        // Synthesised bold widens each glyph by a pixel at this size, ink and advance.
        Assert.Equal(6f, Width(plain, FontStyle.Bold));
        var quad = TestFonts.Quad(generator, 0);
        Assert.Equal(6f, quad[1].X - quad[0].X);
    }

    [Fact]
    public void GrowingTheAtlasRaisesOneEventAfterThePopulateAndKeepsEveryGlyph()
    {
        // The limit of 1024 leaves the atlas room to grow from its starting 256.
        var font = TestFonts.Fixed(maxAtlasSize: 1024);
        var raised = new List<int>();
        var generator = new TextGenerator();
        void OnRebuilt(Font f)
        {
            // The event is static and may be raised for other fonts. Recording the vertex count
            // shows when it came: 800 means the layout was already complete.
            if (f == font)
                raised.Add(generator.VertexCount);
        }
        // At size 40 a glyph takes 20 x 40, so 200 of them need 160,000 pixels, more than the
        // 65,536 of a 256 x 256 atlas.
        string text = Distinct(0x4E00, 200);
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            generator.Populate(text, TestFonts.Settings(font) with { FontSize = 40 });
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
        }

        Assert.Equal(new[] { 200 * 4 }, raised);
        Assert.True(font.Texture.Width > GlyphAtlasSize || font.Texture.Height > GlyphAtlasSize);
        AssertEveryQuadSamplesInk(generator, font);
    }

    [Fact]
    public void AFullAtlasIsRebuiltAndTextsLaidOutAgainGetTheirGlyphsBack()
    {
        // 256 x 256 holds about 70 glyphs of 20 x 40: two texts of 60 do not fit together.
        var font = TestFonts.Fixed(maxAtlasSize: GlyphAtlasSize);
        var settings = TestFonts.Settings(font) with { FontSize = 40 };
        string first = Distinct(0x4E00, 60), second = Distinct(0x5E00, 60);
        var a = new TextGenerator();
        var b = new TextGenerator();
        a.Populate(first, settings);
        b.Populate(second, settings);

        Assert.Equal(GlyphAtlasSize, font.Texture.Width);
        AssertEveryQuadSamplesInk(b, font);
        // Text and settings are the same as before, but the rebuild in between means the glyphs
        // must be placed again.
        Assert.True(a.Populate(first, settings));
        AssertEveryQuadSamplesInk(a, font);
    }

    [Fact]
    public void AGlyphLargerThanTheAtlasIsDrawnAsABlankWithItsAdvance()
    {
        var font = TestFonts.Fixed(maxAtlasSize: 64);
        var generator = new TextGenerator();
        generator.Populate("ab", TestFonts.Settings(font) with { FontSize = 300 });
        var quad = TestFonts.Quad(generator, 0);
        // Top and bottom edges coincide, so the quad has no height, while the next character still
        // starts a full advance of 0.5 x 300 = 150 along.
        Assert.Equal(quad[0].Y, quad[3].Y);
        Assert.Equal(150f, generator.Characters[1].CursorPos.X);
    }

    [Fact]
    public void RequestedCharactersArePlacedAheadOfDrawing()
    {
        var font = TestFonts.Fixed();
        font.RequestCharactersInTexture("xy", 12, FontStyle.Bold);
        var table = font.GetGlyphTable(12, FontStyle.Bold);
        Assert.Equal(font.Atlas.Generation, table.Get('x').AtlasGeneration);
        // Glyph tables are separate for each style, so placing the bold glyph leaves the normal
        // one at -1, not yet in the atlas.
        Assert.Equal(-1, font.GetGlyphTable(12, FontStyle.Normal).Get('x').AtlasGeneration);
    }

    [Fact]
    public void ADestroyedFontLaysOutNothing()
    {
        var font = TestFonts.Fixed();
        EngineObject.DestroyImmediate(font);
        // Populate reports failure by returning false instead of throwing. The font's texture is
        // destroyed along with it.
        Assert.False(new TextGenerator().Populate("a", TestFonts.Settings(font)));
        Assert.True(font.Texture.IsDestroyed);
    }

    private const int GlyphAtlasSize = 256;

    /// <summary>
    /// Consecutive code points give distinct characters, each needing its own atlas slot. The cast
    /// to char limits the range to code points below 0x10000.
    /// </summary>
    private static string Distinct(int first, int count) => string.Concat(Enumerable.Range(first, count).Select(cp => (char)cp));

    /// <summary>Every quad of a text of solid boxes must sample full coverage at its centre.</summary>
    private static void AssertEveryQuadSamplesInk(TextGenerator generator, Font font)
    {
        // Without this check an empty layout would skip the loop and pass.
        Assert.True(generator.VertexCount > 0);
        for (int i = 0; i < generator.VertexCount; i += 4)
        {
            // Vertices i and i + 2 are opposite corners of a quad, so their mean is its centre.
            var centre = (generator.Verts[i].Uv + generator.Verts[i + 2].Uv) / 2f;
            var pixel = font.Texture.GetPixel((int)(centre.X * font.Texture.Width), (int)(centre.Y * font.Texture.Height));
            Assert.True(pixel.A == 255, $"quad {i / 4} samples alpha {pixel.A} at {centre}");
        }
    }
}
