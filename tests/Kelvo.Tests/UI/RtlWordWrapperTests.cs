/*
 * Checks RtlWordWrapper, which fills lines from the end of the string, so the first output line
 * holds the last words. It is tested on plain strings and on lists of styled runs, with Width as
 * the measuring function in both cases.
 */
using Engine;
using Kelvo.UI;

namespace Kelvo.Tests.UI;

/// <summary>The wrapper measured with one unit per character (markup tags count nothing).</summary>
public sealed class RtlWordWrapperTests
{
    /// <summary>
    /// Tags are removed before counting, so styling does not alter where a line breaks.
    /// </summary>
    private static float Width(string text) =>
        text.Replace("<b>", "").Replace("</b>", "").Replace("<i>", "").Replace("</i>", "").Length;

    private static string Wrap(string label, float width) => new RtlWordWrapper(Width).Wrap(label, width);

    /// <summary>
    /// At width 7 the line " cc dd" takes 6 and keeps its leading space, as "bb" would make 8. At
    /// width 5 "cc dd" fills the line and the space at the break is dropped. Existing line feeds,
    /// blank lines included, are kept.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc dd", 7f, " cc dd\naa bb")]
    [InlineData("aa bb cc dd", 5f, "cc dd\naa bb")]
    [InlineData("aa bb", 100f, "aa bb")]
    [InlineData("aa  bb", 100f, "aa  bb")]
    [InlineData("aa\n\nbb cc", 3f, "aa\n\n cc\nbb")]
    [InlineData("", 10f, "")]
    public void BreaksLinesFromTheRight(string label, float width, string expected) =>
        Assert.Equal(expected, Wrap(label, width));

    [Fact]
    public void LinesHoldAtMostTwoWordsWhenTheWidthHoldsTwo()
    {
        Assert.Equal("w4 w5\nw2 w3\nw1", Wrap("w1 w2 w3 w4 w5", 5f));
    }

    /// <summary>
    /// Chunks are cut from the end, so "abcdefg" at width 3 leaves the short rest "a" last. At 0.5
    /// no character fits, yet each chunk still takes one, so the cutting moves on.
    /// </summary>
    [Theory]
    [InlineData("abcdefg", 3f, "efg\nbcd\na")]
    [InlineData("xx abcdefg", 3f, "efg\nbcd\na\nxx")]
    [InlineData("abcdefg xx", 3f, " xx\nefg\nbcd\na")]
    [InlineData("ab", 0.5f, "b\na")]
    public void AWordWiderThanTheLineIsCutIntoChunksThatFit(string label, float width, string expected) =>
        Assert.Equal(expected, Wrap(label, width));

    [Fact]
    public void RunsKeepTheirStyleAcrossTheBreaks()
    {
        var red = Color.Red;
        var blue = Color.Blue;
        var runs = new List<StringInfo> { new("aa ", false, false, red), new("bb cc", true, false, blue) };
        var lines = new RtlWordWrapper(Width).Wrap(runs, 5f);
        // The break between words is a run of its own with empty text and isNewLine set; GetString
        // turns it into the line feed.
        Assert.Equal(new[] { "bb cc", "", "aa " }, lines.Select(r => r.text));
        Assert.Equal(blue, lines[0].color);
        Assert.True(lines[0].isItalic);
        Assert.True(lines[1].isNewLine);
        Assert.Equal(red, lines[2].color);
        Assert.Equal("<i>bb cc</i>\naa ", UIListPool.GetString(lines));
    }

    [Fact]
    public void ALongWordInARunBecomesChunkRunsEndingInLineFeeds()
    {
        var runs = new List<StringInfo> { new("abcdef", false, true, Color.Green) };
        var lines = new RtlWordWrapper(Width).Wrap(runs, 3f);
        // Inside a cut word the line feed is part of the chunk's text instead, and the last chunk
        // has none.
        Assert.Equal(new[] { "def\n", "abc" }, lines.Select(r => r.text));
        Assert.All(lines, r => Assert.True(r.isBold));
    }
}
