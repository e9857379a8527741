/*
 * Checks the character helpers of UIHelper against tables of inputs and expected results: hex
 * names turned into strings, emoji told from other characters and stripped, and the test for a
 * space.
 */
using Kelvo.UI;

namespace Kelvo.Tests.UI;

public sealed class UIHelperTests
{
    /// <summary>
    /// One bad part empties the whole result: d800 is a lone surrogate, 110000 is one past the last
    /// code point, and "1f600-" ends in an empty part.
    /// </summary>
    [Theory]
    [InlineData("1f600", "\U0001F600")]
    [InlineData("31-fe0f-20e3", "1\uFE0F\u20E3")]
    [InlineData("1F1E8-1f1f3", "\U0001F1E8\U0001F1F3")]
    [InlineData("2764", "\u2764")]
    [InlineData("smile", "")]
    [InlineData("d800", "")]
    [InlineData("110000", "")]
    [InlineData("1f600-", "")]
    [InlineData("", "")]
    public void ConvertsHyphenSeparatedCodePointsAndRejectsWhatIsNotOne(string name, string expected) =>
        Assert.Equal(expected, UIHelper.GetConvertedString(name));

    /// <summary>
    /// 0xD83D is a high surrogate, half of a UTF-16 pair, and counts as emoji by itself.
    /// </summary>
    [Theory]
    [InlineData(0x2B50, true)]
    [InlineData(0x2122, true)]
    [InlineData(0x00A9, true)]
    [InlineData(0xD83D, true)]
    [InlineData(0xFE0F, true)]
    [InlineData(0x2001, true)]
    [InlineData(0x1F600, true)]
    [InlineData(0x4E2D, false)]
    [InlineData(0x0041, false)]
    [InlineData(0x0020, false)]
    [InlineData(0x0627, false)]
    [InlineData(0x20E3, false)]
    public void KnowsTheEmojiSet(int codePoint, bool expected) => Assert.Equal(expected, UIHelper.IsEmojiCharacter(codePoint));

    [Fact]
    public void StripsEveryEmojiUnit()
    {
        // U+1F600 takes two UTF-16 units, and both must go.
        Assert.Equal("ab", UIHelper.FormatStringNoEmoji("a\U0001F600b"));
        Assert.Equal("x", UIHelper.FormatStringNoEmoji("\u00A9x"));
        Assert.Equal("中文", UIHelper.FormatStringNoEmoji("中文"));
        Assert.Equal("", UIHelper.FormatStringNoEmoji(null));
    }

    [Fact]
    public void OnlyTheAsciiSpaceIsASpace()
    {
        Assert.True(UIHelper.IsSpace(' '));
        Assert.False(UIHelper.IsSpace('\u3000'));
        Assert.False(UIHelper.IsSpace('\t'));
    }
}
