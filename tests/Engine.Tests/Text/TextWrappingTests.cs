/*
 * Tests where TextGenerator breaks lines and how the broken lines are measured and aligned. The
 * theory populates a generator and compares the source text of each resulting line with the
 * expected pieces, which joined together give back the input. In the fixed test font a character
 * advances 5, CJK included, so a width of 20 holds four.
 */
namespace Engine.Tests.Text;

public sealed class TextWrappingTests
{
    /// <summary>
    /// "hello world" is 11 x 5 = 55 wide, so it fits at 55 and breaks at 54. Spaces at a break stay
    /// on the earlier line and may hang past the edge. A word too long for a line is split, with at
    /// least one character per line even at width 0. A no-break space offers no break, a zero-width
    /// space does, and an ideographic full stop may not start a line, so it takes the character
    /// before it along.
    /// </summary>
    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "hello world", 100f, new[] { "hello world" } },
        { "hello world", 55f, new[] { "hello world" } },
        { "hello world", 54f, new[] { "hello ", "world" } },
        { "hello   world", 40f, new[] { "hello   ", "world" } },
        { "abcdefghij", 20f, new[] { "abcd", "efgh", "ij" } },
        { "ab cdefghij", 20f, new[] { "ab ", "cdef", "ghij" } },
        { "\u4E2D\u6587\u5B57\u7B26\u6D4B\u8BD5", 20f, new[] { "\u4E2D\u6587\u5B57\u7B26", "\u6D4B\u8BD5" } },
        { "abc\u4E2D\u6587def", 20f, new[] { "abc\u4E2D", "\u6587def" } },
        { "\u4E2D\u6587\u3002\u5B57\u7B26", 10f, new[] { "\u4E2D", "\u6587\u3002", "\u5B57\u7B26" } },
        { "a\u00A0b c", 10f, new[] { "a\u00A0", "b ", "c" } },
        { "ab\u200Bcd", 15f, new[] { "ab\u200B", "cd" } },
        { "", 100f, new[] { "" } },
        { "     ", 10f, new[] { "     " } },
        { "ab cd", 0f, new[] { "a", "b ", "c", "d" } },
        { "a\nb", 100f, new[] { "a\n", "b" } },
        { "a\n", 100f, new[] { "a\n", "" } },
        { "\n\n", 100f, new[] { "\n", "\n", "" } },
        { "ab\ncd ef", 15f, new[] { "ab\n", "cd ", "ef" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WrapsAtSpacesBetweenCjkAndInsideLongWords(string text, float width, string[] expected)
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text, TestFonts.Settings(TestFonts.Fixed(), width)));
        Assert.Equal(expected, TestFonts.LineTexts(generator, text));
    }

    /// <summary>
    /// The width of 10 is ignored, and the extents report the longer paragraph, 11 x 5 = 55.
    /// </summary>
    [Fact]
    public void OverflowKeepsEachParagraphOnOneLine()
    {
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), 10f) with { HorizontalOverflow = HorizontalWrapMode.Overflow };
        generator.Populate("hello world\nagain", settings);
        Assert.Equal(new[] { "hello world\n", "again" }, TestFonts.LineTexts(generator, "hello world\nagain"));
        Assert.Equal(55f, generator.RectExtents.Width);
    }

    [Fact]
    public void WrappedLineIsAlignedWithoutTheSpaceItBrokeAt()
    {
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), 20f) with { TextAnchor = TextAnchor.UpperRight };
        generator.Populate("ab cd", settings);
        // "ab" ends at the right edge; its space hangs past it.
        Assert.Equal(10f, generator.Characters[0].CursorPos.X);
        Assert.Equal(20f, generator.Characters[2].CursorPos.X);
        Assert.Equal(10f, generator.Characters[3].CursorPos.X);
    }

    /// <summary>
    /// Width 0 forces one character per line, so each step must still consume a character or the
    /// loop would not end.
    /// </summary>
    [Fact]
    public void VeryLongTextWithoutBreaksTerminates()
    {
        string text = new('x', 5000);
        var generator = new TextGenerator();
        generator.Populate(text, TestFonts.Settings(TestFonts.Fixed(), 0f) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(5000, generator.LineCount);
        Assert.Equal(5000 * 4, generator.VertexCount);
    }
}
