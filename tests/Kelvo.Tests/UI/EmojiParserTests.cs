/*
 * Checks that EmojiParser replaces each known emoji with one U+2001 placeholder and records its
 * position and original characters in a tuple list. An EmojiDirectory built from hex sprite names
 * decides which emoji are known. Further tests cover the reuse of pooled tuples and names that
 * share a key.
 */
using Kelvo.UI;

namespace Kelvo.Tests.UI;

public sealed class EmojiParserTests
{
    private static readonly EmojiDirectory Directory = new(new[] { "1f600", "2764", "31-fe0f-20e3", "1f1e8-1f1f3", "1f1e8" });

    /// <summary>
    /// A null directory selects the shared one, so the test without a directory calls EmojiParser
    /// itself.
    /// </summary>
    private static (string Text, List<EmojiTuple> Tuples) Parse(string label, EmojiDirectory? directory = null)
    {
        var tuples = new List<EmojiTuple>();
        return (EmojiParser.Parse(label, directory ?? Directory, tuples), tuples);
    }

    [Fact]
    public void ASurrogatePairEmojiBecomesOnePlaceholder()
    {
        var (text, tuples) = Parse("a\U0001F600b");
        Assert.Equal("a\u2001b", text);
        var tuple = Assert.Single(tuples);
        // The position counts in the output text: the emoji takes two chars in the input and one
        // here.
        Assert.Equal((1, "\U0001F600"), (tuple.pos, tuple.emoji));
    }

    [Fact]
    public void KeysOfEveryLengthAreTriedLongestFirst()
    {
        // The flag pair must win over its first half, 1f1e8, which is also a sprite and matches
        // alone later.
        var (text, tuples) = Parse("1\uFE0F\u20E3 \U0001F1E8\U0001F1F3 \U0001F1E8 \u2764");
        Assert.Equal("\u2001 \u2001 \u2001 \u2001", text);
        Assert.Equal(new[] { "1\uFE0F\u20E3", "\U0001F1E8\U0001F1F3", "\U0001F1E8", "\u2764" }, tuples.Select(t => t.emoji));
        Assert.Equal(new[] { 0, 2, 4, 6 }, tuples.Select(t => t.pos));
    }

    [Fact]
    public void AnEmojiWithoutASpriteIsDroppedAndOtherTextKept()
    {
        // U+00A9 is dropped too, while the digit 1 stays although a keycap emoji can start with
        // it.
        var (text, tuples) = Parse("x\U0001F601y\u00A9z 中文1");
        Assert.Equal("xyz 中文1", text);
        Assert.Empty(tuples);
    }

    [Fact]
    public void WithoutADirectoryOrEmojiTheLabelIsUnchanged()
    {
        var stale = new List<EmojiTuple> { EmojiTuplePool.Create(3, "x") };
        // Without a directory the list is left as it was; with one it is cleared even when no
        // emoji is found.
        Assert.Equal("a\U0001F600", EmojiParser.Parse("a\U0001F600", null, stale));
        Assert.Single(stale);
        Assert.Equal("plain", EmojiParser.Parse("plain", Directory, stale));
        Assert.Empty(stale);
    }

    [Fact]
    public void TheTuplePoolReusesReleasedTuples()
    {
        var tuple = EmojiTuplePool.Create(1, "a");
        EmojiTuplePool.Release(tuple);
        var again = EmojiTuplePool.Create(5, "b");
        Assert.Same(tuple, again);
        Assert.Equal((5, "b"), (again.pos, again.emoji));
    }

    [Fact]
    public void ALaterNameWithAnEqualKeyWins()
    {
        var directory = new EmojiDirectory(new[] { "1f600", "1F600" });
        Assert.Equal("1F600", directory.GetSpriteName("\U0001F600"));
    }
}
