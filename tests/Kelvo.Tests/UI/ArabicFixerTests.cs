/*
 * Checks ArabicFixer, which turns logical right-to-left text into visual order: letters take their
 * joined presentation forms, lam-alef pairs merge into one ligature, and the result is reversed.
 * The cases move from detection and the letter table through FixLine for a single line to QuickFix
 * for text with line breaks and QuickFix1 for styled runs. Expected right-to-left strings
 * therefore read backwards, with the last input letter first.
 */
using Kelvo.UI;

namespace Kelvo.Tests.UI;

public sealed class ArabicFixerTests
{
    private const string Beh = "\u0628";
    private const string Lam = "\u0644";
    private const string Alef = "\u0627";

    /// <summary>
    /// One character in a right-to-left range is enough, wherever it stands. U+05D0 is Hebrew and
    /// U+FEFB an already shaped ligature, so detection goes beyond the basic Arabic letters.
    /// </summary>
    [Fact]
    public void RightToLeftIsDetectedByAnyCharacterInTheRanges()
    {
        Assert.False(ArabicFixer.CheckRTL("abc"));
        Assert.True(ArabicFixer.CheckRTL("ab\u0627"));
        Assert.True(ArabicFixer.CheckRTL("\u05D0"));
        Assert.True(ArabicFixer.CheckRTL("\uFEFB"));
        Assert.False(ArabicFixer.CheckRTL(""));
        Assert.Equal("abc", ArabicFixer.Fix("abc"));
    }

    [Theory]
    [InlineData('\u0621', '\uFE80')]
    [InlineData('\u0627', '\uFE8D')]
    [InlineData('\u0644', '\uFEDD')]
    [InlineData('\u064A', '\uFEF1')]
    [InlineData('\u067E', '\uFB56')]
    [InlineData('\u06AF', '\uFB92')]
    [InlineData('a', 'a')]
    public void TheTableGivesIsolatedForms(char letter, char isolated) =>
        Assert.Equal(isolated, ArabicTable.ArabicMapper.Convert(letter));

    // Expected strings are in visual order (the logical text reversed).
    [Theory]
    [InlineData(Beh + Beh + Beh, "\uFE90\uFE92\uFE91")]                  // initial, medial, final
    [InlineData(Beh, Beh)]                                                 // a lone letter keeps its basic form
    [InlineData(Alef + Beh, Beh + Alef)]                                   // after a non-joining letter: no form
    [InlineData(Beh + Alef, "\uFE8E\uFE91")]                               // alef joins backwards only (final form)
    [InlineData("\u067E\u067E", "\uFB57\uFB58")]                           // Persian peh: initial and final
    [InlineData(Lam + Alef, "\uFEFB")]                                     // lam-alef at a word start: isolated ligature
    [InlineData(Beh + Lam + Alef, "\uFEFC\uFE91")]                         // after a joining letter: final ligature
    [InlineData(Lam + "\u0622", "\uFEF5")]                                 // lam with alef madda
    [InlineData(Lam + "\u0623", "\uFEF7")]                                 // lam with hamza above
    [InlineData(Lam + "\u0625", "\uFEF9")]                                 // lam with hamza below
    [InlineData(Lam + Lam + Lam, "\uFEDE\u0651\uFEE0\uFEDF")]              // medial lam after initial lam gets a shadda
    public void ShapesLettersAndLigatures(string logical, string visual) =>
        Assert.Equal(visual, ArabicFixer.FixLine(logical));

    [Fact]
    public void TwoWordsComeBackInReverseOrder()
    {
        string first = Beh + Beh;
        string second = Lam + Alef;
        // Both the words and the letters inside them are reversed, so the second word's ligature
        // comes first.
        Assert.Equal("\uFEFB \uFE90\uFE91", ArabicFixer.FixLine(first + " " + second));
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("3.5", "3.5")]
    [InlineData("abc", "abc")]
    public void LeftToRightRunsKeepTheirOrderInsideAnArabicLine(string embedded, string expected)
    {
        // The same letter at both ends makes the line symmetric, so the check comes down to the
        // order inside the embedded run; plain reversal would turn 12 into 21.
        string visual = ArabicFixer.FixLine(Beh + " " + embedded + " " + Beh);
        Assert.Equal(Beh + " " + expected + " " + Beh, visual);
    }

    [Fact]
    public void BracketsAreMirroredInRightToLeftText()
    {
        // The bracket lands on the other side after the reversal, so its glyph is swapped to keep
        // it facing the text.
        Assert.Equal(Beh + ")", ArabicFixer.FixLine("(" + Beh));
        Assert.Equal(Beh + "\u3011", ArabicFixer.FixLine("\u3010" + Beh));
    }

    /// <summary>
    /// U+FEE0 is the medial lam, whose shadda rule depends on the letter before it; at index 0
    /// there is none, and the character passes through.
    /// </summary>
    [Fact]
    public void AMedialLamInFirstPositionDoesNotReadBeforeTheLine() =>
        Assert.Equal("\uFEE0", ArabicFixer.FixLine("\uFEE0"));

    [Fact]
    public void QuickFixKeepsTheLinesInOrder()
    {
        Assert.Equal("\uFEFB\n\uFE90\uFE91\n", ArabicFixer.QuickFix(Lam + Alef + "\n" + Beh + Beh + "\n"));
    }

    [Fact]
    public void RunsAreShapedAndReversedPerParagraph()
    {
        var red = Engine.Color.Red;
        var runs = new List<StringInfo>
        {
            new(Beh + Beh, false, true, red),
            new("x", false, false, red),
            StringInfo.NewLine(red),
            new(Lam + Alef, true, false, red),
            new("12", false, false, red),
            new("y", false, false, red),
        };
        // The list is edited in place. The line break stays at index 2 and the runs on either side
        // are reversed separately; 12 and y swap places, yet the text 12 keeps its digit order.
        ArabicFixer.QuickFix1(runs);
        Assert.Equal(new[] { "x", "\uFE90\uFE91", "", "y", "12", "\uFEFB" }, runs.Select(r => r.text));
        // Style flags travel with their run to its new position.
        Assert.True(runs[1].isBold);
        Assert.True(runs[2].isNewLine);
        Assert.True(runs[5].isItalic);
    }
}
