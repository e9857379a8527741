/*
 * Checks rich text markup: which tags are recognised, and what they do to colour, style, size and
 * line breaking. Markup stays in the character list, so indices into the generator match indices
 * into the source string, but a tag's characters get no quad. The helpers rely on this:
 * GetFirstVertex returns a negative value for a character that isn't drawn, which separates
 * visible letters from the same letters inside a tag. Generate lays out in wide extents, so only
 * the last test wraps.
 */
namespace Engine.Tests.Text;

public sealed class RichTextTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>
    /// Asserts that Populate succeeded, so a refused layout fails here and not later as a confusing
    /// mismatch.
    /// </summary>
    private static TextGenerator Generate(string text, bool richText = true, Font? font = null)
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text, TestFonts.Settings(font ?? TestFonts.Fixed()) with { RichText = richText }));
        return generator;
    }

    /// <summary>The characters that got a quad, in order.</summary>
    private static string Drawn(TextGenerator generator, string text) =>
        string.Concat(Enumerable.Range(0, text.Length).Where(i => generator.GetFirstVertex(i) >= 0).Select(i => text[i]));

    /// <summary>The index of the drawn (not markup) occurrence of a character.</summary>
    private static int DrawnIndex(TextGenerator generator, string text, char c) =>
        Enumerable.Range(0, text.Length).First(i => text[i] == c && generator.GetFirstVertex(i) >= 0);

    /// <summary>
    /// Closing tags may come in the wrong order, and an unclosed tag is still hidden. A closing tag
    /// with nothing to close, an unknown name or an unusable value leaves the tag visible, as with
    /// a size of 0 or a value given to b. When the opening colour tag is refused, its closing tag
    /// is drawn too.
    /// </summary>
    [Theory]
    [InlineData("ab<b>cd</b>ef", "abcdef")]
    [InlineData("<b><i>x</i></b>", "x")]
    [InlineData("<b><i>x</b></i>", "x")]
    [InlineData("<color=#FF0000>r</color>", "r")]
    [InlineData("<color=\"red\">r</color>", "r")]
    [InlineData("<size=20>s</size>", "s")]
    [InlineData("<b>unclosed", "unclosed")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<size=0>x", "<size=0>x")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("a<b", "a<b")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<b>x</b>", "<x")]
    public void TagsDrawNothingAndMalformedTagsDrawAsText(string text, string drawn)
    {
        // Drawn keeps the characters that got a quad, so markup taken as a tag disappears from the
        // result.
        Assert.Equal(drawn, Drawn(Generate(text), text));
    }

    [Fact]
    public void WithRichTextOffTagsAreText()
    {
        const string text = "<b>x</b>";
        Assert.Equal(text, Drawn(Generate(text, richText: false), text));
    }

    [Fact]
    public void TagCharactersSitAtTheCursorWithoutAdvance()
    {
        var generator = Generate("a<b>b</b>");
        // There are ten entries for nine characters: the last stands for the end of the text. The
        // b starts at vertex 4, because the a before it used 0 to 3 and the tag used none.
        Assert.Equal(new[] { 0, -1, -1, -1, 4, -1, -1, -1, -1, -1 }, generator.CharacterVertexIndices);
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal(5f, generator.Characters[i].CursorPos.X);
            Assert.Equal(0f, generator.Characters[i].CharWidth);
        }
        // The a advances 5 and the bold b 6, as synthesised bold adds a pixel.
        Assert.Equal(11f, generator.Characters[9].CursorPos.X);
    }

    [Fact]
    public void ColourTagsNestAndRestore()
    {
        const string text = "<color=red>a<color=#00FF00>b</color>c</color>d";
        var generator = Generate(text);
        // DrawnIndex is needed here: a plain search for c would stop at the one in "color".
        Color32 ColorOf(char c) => generator.Verts[generator.GetFirstVertex(DrawnIndex(generator, text, c))].Color;
        Assert.Equal(new[] { Red, Green, Red, White }, new[] { ColorOf('a'), ColorOf('b'), ColorOf('c'), ColorOf('d') });
    }

    [Fact]
    public void BoldAndItalicTagsPickTheStyledFaces()
    {
        var font = new Font("styled", new[]
        {
            new Typeface(new FixedAdvanceGlyphSource(0.5f), italic: new FixedAdvanceGlyphSource(0.6f), bold: new FixedAdvanceGlyphSource(0.7f), boldItalic: new FixedAdvanceGlyphSource(0.8f)),
        });
        // The i tag is closed while b, opened later, is still open. Only italic ends there, so d
        // is bold at 7 and not back to 5.
        const string text = "a<i>b<b>c</i>d</b>e";
        var generator = Generate(text, font: font);
        float WidthOf(char c) => generator.Characters[DrawnIndex(generator, text, c)].CharWidth;
        Assert.Equal(new[] { 5f, 6f, 8f, 7f, 5f }, new[] { WidthOf('a'), WidthOf('b'), WidthOf('c'), WidthOf('d'), WidthOf('e') });
    }

    [Fact]
    public void SizeTagsScaleGlyphsAndTheLineTakesTheTallestSize()
    {
        const string text = "<size=20>A</size>b\nc";
        var generator = Generate(text);
        var big = TestFonts.Quad(generator, text.IndexOf('A'));
        Assert.Equal(20f, big[0].Y - big[3].Y);
        Assert.Equal(10f, generator.Characters[text.IndexOf('A')].CharWidth);
        Assert.Equal(5f, generator.Characters[text.IndexOf('b')].CharWidth);
        // Both glyphs stand on one baseline: the big one descends 4 pixels below it, the small one 2.
        var small = TestFonts.Quad(generator, text.IndexOf('b'));
        // Adding each glyph's descent to its bottom edge gives the baseline, which has to be the
        // same for both.
        Assert.Equal(big[3].Y + 4f, small[3].Y + 2f);
        // The size 20 glyph sets the first line's height; the next line, with no large glyph, goes
        // back to 10.
        Assert.Equal(20f, generator.Lines[0].Height);
        Assert.Equal(10f, generator.Lines[1].Height);
    }

    [Fact]
    public void TagsBeforeAWordWrapWithIt()
    {
        const string text = "aaa <b>bbb</b>";
        var generator = new TextGenerator();
        // A width of 30 holds "aaa " at 20, but not another 18 for the three bold letters, so the
        // word wraps.
        generator.Populate(text, TestFonts.Settings(TestFonts.Fixed(), 30f) with { RichText = true });
        // The opening tag moves down with its word instead of staying at the end of the first
        // line.
        Assert.Equal(new[] { "aaa ", "<b>bbb</b>" }, TestFonts.LineTexts(generator, text));
    }
}
