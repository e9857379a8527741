/*
 * Tests the per-character, per-line and vertex output of TextGenerator after a Populate call,
 * together with its preferred-size queries. Most tests use a fixed test font whose numbers make
 * positions easy to work out: glyphs advance 5, lines are 10 high and the baseline lies 8 below
 * the line top. Y grows upwards, so text in a box 100 high starts at 100 and the next line at 90.
 * Each test makes its own generator, and Populate has to run before the output properties are
 * read, because they describe the latest call.
 */
using System.Numerics;

namespace Engine.Tests.Text;

public sealed class TextInformationTests
{
    /// <summary>
    /// Five UTF-16 units give six entries, because a zero-width entry marks the end of the text.
    /// The line feed at index 2 belongs to the first line and has a cursor position there, so the
    /// second line starts at index 3. The visible count leaves out the end entry.
    /// </summary>
    [Fact]
    public void CharactersAndLinesDescribeEveryUnitAndTheEndOfText()
    {
        var generator = new TextGenerator();
        generator.Populate("ab\ncd", TestFonts.Settings(TestFonts.Fixed(), 100f, 100f));

        var expected = new[]
        {
            new UICharInfo(new Vector2(0f, 100f), 5f),
            new UICharInfo(new Vector2(5f, 100f), 5f),
            new UICharInfo(new Vector2(10f, 100f), 0f),
            new UICharInfo(new Vector2(0f, 90f), 5f),
            new UICharInfo(new Vector2(5f, 90f), 5f),
            new UICharInfo(new Vector2(10f, 90f), 0f),
        };
        Assert.Equal(expected, generator.Characters);
        Assert.Equal(6, generator.CharacterCount);
        Assert.Equal(5, generator.CharacterCountVisible);
        Assert.Equal(new[] { new UILineInfo(0, 100f, 10f, 0f), new UILineInfo(3, 90f, 10f, 0f) }, generator.Lines);
    }

    /// <summary>
    /// The end entry follows the line feed onto a second, empty line. With nothing to centre, its
    /// cursor sits at half the width, 100 / 2 = 50, and one line down at 90.
    /// </summary>
    [Fact]
    public void EndOfTextAfterALineFeedIsOnTheNewEmptyLine()
    {
        var generator = new TextGenerator();
        generator.Populate("ab\n", TestFonts.Settings(TestFonts.Fixed(), 100f, 100f) with { TextAnchor = TextAnchor.UpperCenter });
        Assert.Equal(2, generator.LineCount);
        Assert.Equal(new UICharInfo(new Vector2(50f, 90f), 0f), generator.Characters[3]);
    }

    /// <summary>
    /// Empty text still occupies a line, so a caret has a position and a height. The preferred
    /// height is therefore 10 while the preferred width is 0.
    /// </summary>
    [Fact]
    public void EmptyTextHasOneLineAndTheEndEntry()
    {
        var generator = new TextGenerator();
        generator.Populate("", TestFonts.Settings(TestFonts.Fixed(), 100f, 100f));
        Assert.Equal(new[] { new UICharInfo(new Vector2(0f, 100f), 0f) }, generator.Characters);
        Assert.Equal(new[] { new UILineInfo(0, 100f, 10f, 0f) }, generator.Lines);
        Assert.Equal(0, generator.VertexCount);
        Assert.Equal(0f, generator.GetPreferredWidth("", TestFonts.Settings(TestFonts.Fixed())));
        Assert.Equal(10f, generator.GetPreferredHeight("", TestFonts.Settings(TestFonts.Fixed())));
    }

    /// <summary>
    /// Spacing 1.5 turns the line height of 10 into a pitch of 15, and the extra 5 is reported as
    /// leading. The second line starts at 100 - 15 = 85. The preferred height is 2 x 15 = 30, so
    /// the leading of the last line counts too.
    /// </summary>
    [Fact]
    public void LineSpacingWidensThePitchAndTheLeading()
    {
        var generator = new TextGenerator();
        generator.Populate("a\nb", TestFonts.Settings(TestFonts.Fixed(), 100f, 100f) with { LineSpacing = 1.5f });
        Assert.Equal(new[] { new UILineInfo(0, 100f, 15f, 5f), new UILineInfo(2, 85f, 15f, 5f) }, generator.Lines);
        Assert.Equal(30f, generator.GetPreferredHeight("a\nb", TestFonts.Settings(TestFonts.Fixed()) with { LineSpacing = 1.5f }));
    }

    [Fact]
    public void TruncationHidesLinesBelowTheExtentsUnlessOutOfBoundsIsAsked()
    {
        var font = TestFonts.Fixed();
        var generator = new TextGenerator();
        // A height of 15 holds one line of 10, but not a second that would end at 20.
        var settings = TestFonts.Settings(font, 100f, 15f);
        generator.Populate("a\nb\nc", settings);

        // Layout covers the hidden lines as well: three lines are counted and "b" keeps its cursor
        // at 15 - 10 = 5. Truncation limits the visible count to "a" and its line feed, and the
        // vertices to the one quad of "a". A character without a quad reports first vertex -1.
        Assert.Equal(3, generator.LineCount);
        Assert.Equal(2, generator.CharacterCountVisible);
        Assert.Equal(4, generator.VertexCount);
        Assert.Equal(-1, generator.GetFirstVertex(2));
        Assert.Equal(new Vector2(0f, 5f), generator.Characters[2].CursorPos);
        Assert.Equal(10f, generator.RectExtents.Height);

        // Asking for out-of-bounds output adds the quads of "b" and "c", 3 x 4 = 12 vertices, but
        // leaves the visible count at 2. Vertical overflow, below, raises the visible count as
        // well.
        generator.Populate("a\nb\nc", settings with { GenerateOutOfBounds = true });
        Assert.Equal(2, generator.CharacterCountVisible);
        Assert.Equal(12, generator.VertexCount);

        generator.Populate("a\nb\nc", settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(5, generator.CharacterCountVisible);
        Assert.Equal(30f, generator.RectExtents.Height);
    }

    /// <summary>
    /// The box is one unit lower than a line, so even the first line is hidden. Character entries
    /// remain: two letters and the end entry.
    /// </summary>
    [Fact]
    public void NothingIsVisibleWhenNotEvenOneLineFits()
    {
        var generator = new TextGenerator();
        generator.Populate("ab", TestFonts.Settings(TestFonts.Fixed(), 100f, 9f));
        Assert.Equal(0, generator.CharacterCountVisible);
        Assert.Equal(0, generator.VertexCount);
        Assert.Equal(3, generator.CharacterCount);
    }

    [Fact]
    public void WhitespaceGivesZeroHeightQuadsOnTheBaselineAndControlsNone()
    {
        var generator = new TextGenerator();
        // The test font lacks control characters and U+2001, so the widths and blank quads of the
        // tab and the em quad cannot come from its own glyphs.
        var font = TestFonts.Fixed(covers: cp => cp >= 0x20 && cp != 0x2001);
        generator.Populate("a b\tc\r\u2001", TestFonts.Settings(font, 100f, 100f));

        // Blanks take four vertices just like letters, so the indices rise by 4 across the space
        // and the tab. The carriage return and the end entry have no quad and give -1, and they
        // use up no vertices: the em quad continues at 20.
        Assert.Equal(new[] { 0, 4, 8, 12, 16, -1, 20, -1 }, generator.CharacterVertexIndices);
        // The space follows "a" at x = 5 and ends at 10. Opposite corners share y = 92, the
        // baseline, so the quad has no area.
        var space = TestFonts.Quad(generator, 1);
        Assert.Equal(new Vector3(5f, 92f, 0f), space[0]);
        Assert.Equal(new Vector3(10f, 92f, 0f), space[2]);
        // A tab is four spaces; the em quad is one em, drawn as a blank even where no face has it.
        Assert.Equal(20f, generator.Characters[3].CharWidth);
        Assert.Equal(10f, generator.Characters[6].CharWidth);
        var emQuad = TestFonts.Quad(generator, 6);
        Assert.Equal(emQuad[0].Y, emQuad[3].Y);
    }

    /// <summary>
    /// Entries are per UTF-16 unit, so the pair fills indices 1 and 2. Its first unit carries the
    /// quad and the advance, the second has neither, and "b" starts at 5 + 5 = 10.
    /// </summary>
    [Fact]
    public void SurrogatePairDrawsOnceFromItsFirstUnit()
    {
        var generator = new TextGenerator();
        generator.Populate("a\U0001F600b", TestFonts.Settings(TestFonts.Fixed(), 100f, 100f));
        Assert.Equal(new[] { 0, 4, -1, 8, -1 }, generator.CharacterVertexIndices);
        Assert.Equal(5f, generator.Characters[1].CharWidth);
        Assert.Equal(0f, generator.Characters[2].CharWidth);
        Assert.Equal(10f, generator.Characters[3].CursorPos.X);
    }

    [Fact]
    public void QuadsSampleTheirGlyphInTheAtlas()
    {
        var font = TestFonts.Fixed();
        var generator = new TextGenerator();
        generator.Populate("ab c", TestFonts.Settings(font, 100f, 100f) with { Color = Color.Red });

        foreach (int index in new[] { 0, 1, 3 })
        {
            int first = generator.GetFirstVertex(index);
            // Vertices 0 and 2 of a quad are opposite corners, so their mean is the centre of the
            // glyph in the atlas. Multiplying by the texture size turns it into a pixel. The atlas
            // stays white there, and the red text colour travels in the vertices.
            var centre = (generator.Verts[first].Uv + generator.Verts[first + 2].Uv) / 2f;
            var pixel = font.Texture.GetPixel((int)(centre.X * font.Texture.Width), (int)(centre.Y * font.Texture.Height));
            Assert.Equal(new Color32(255, 255, 255, 255), pixel);
            Assert.Equal(new Color32(255, 0, 0, 255), generator.Verts[first].Color);
        }
        // Index 2 is the space. Its quad must sample a fully transparent pixel, or blanks would
        // show as marks.
        var blank = generator.Verts[generator.GetFirstVertex(2)].Uv;
        Assert.Equal(0, font.Texture.GetPixel((int)(blank.X * font.Texture.Width), (int)(blank.Y * font.Texture.Height)).A);
    }

    [Fact]
    public void ACachedLayoutIsReusedOnlyForTheSameTextAndSettings()
    {
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), 100f, 100f) with { Color = Color.Red };
        generator.Populate("ab", settings);
        var first = generator.Verts[0];
        generator.Populate("ab", settings);
        Assert.Equal(first, generator.Verts[0]);

        // Changes one input at a time: colour, then extents, then text. Each must show in the
        // output instead of the previous layout. At width 5 one glyph fits per line, so "ab" gives
        // two lines and "abc" three.
        generator.Populate("ab", settings with { Color = Color.Green });
        Assert.Equal(new Color32(0, 255, 0, 255), generator.Verts[0].Color);
        generator.Populate("ab", settings with { GenerationExtents = new Vector2(5f, 100f) });
        Assert.Equal(2, generator.LineCount);
        generator.Populate("abc", settings with { GenerationExtents = new Vector2(5f, 100f) });
        Assert.Equal(3, generator.LineCount);
    }

    [Fact]
    public void PopulateWithoutFontFailsWithEmptyOutputs()
    {
        var generator = new TextGenerator();
        // Fills the generator first, so that the zero counts below prove the failed call cleared
        // earlier results.
        generator.Populate("ab", TestFonts.Settings(TestFonts.Fixed()));
        Assert.False(generator.Populate("ab", new TextGenerationSettings()));
        Assert.Equal(0, generator.VertexCount);
        Assert.Equal(0, generator.CharacterCount);
        Assert.Equal(0f, generator.GetPreferredWidth("ab", new TextGenerationSettings()));
    }
}
