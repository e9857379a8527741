/*
 * Checks the search for a font size that fills given extents, and that the text is then laid out
 * at the size found. A test fills in the settings, calls Populate and reads the result from the
 * generator. With the fixed test font a text's width is half the size for each character and its
 * height is the size for each line, so each answer can be worked out by hand.
 */
namespace Engine.Tests.Text;

public sealed class BestFitTests
{
    // Glyphs are half an em wide and lines one em apart.
    [Theory]
    [InlineData("abcd", 40f, 20f, 5, 40, 20)]
    [InlineData("abcd", 40f, 100f, 5, 40, 20)]
    [InlineData("abcd", 400f, 100f, 5, 40, 40)]
    [InlineData("ab cd", 20f, 100f, 5, 40, 20)]
    [InlineData("ab cd", 20f, 30f, 5, 40, 15)]
    [InlineData("abcd", 1f, 1f, 5, 40, 5)]
    [InlineData("", 10f, 12f, 5, 40, 12)]
    [InlineData("abcd", 40f, 20f, 30, 10, 30)]
    public void ChoosesTheLargestSizeThatFitsWithoutCuttingWords(string text, float width, float height, int min, int max, int expected)
    {
        // "ab cd" in 20 x 30 breaks at the space into two lines. At 15 they take 30 in height and
        // each word is 15 wide; 16 would need 32. "abcd" has no break, so a width of 40 stops it
        // at 20 however tall the box is. If nothing fits, the minimum is used, and it also wins
        // over a smaller maximum.
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), width, height) with
        {
            ResizeTextForBestFit = true,
            ResizeTextMinSize = min,
            ResizeTextMaxSize = max,
        };
        generator.Populate(text, settings);
        Assert.Equal(expected, generator.FontSizeUsedForBestFit);
    }

    [Fact]
    public void TheLayoutIsDoneAtTheChosenSize()
    {
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), 40f, 100f) with { ResizeTextForBestFit = true, ResizeTextMinSize = 5, ResizeTextMaxSize = 40 };
        generator.Populate("abcd", settings);
        var quad = TestFonts.Quad(generator, 3);
        // At size 20 each glyph is 10 wide, so the fourth ends at 40, and the line's bottom is 20
        // below the top at 100.
        Assert.Equal(new System.Numerics.Vector3(40f, 80f, 0f), quad[2]);
        Assert.Equal(10f, generator.Characters[3].CharWidth);
        Assert.Equal(1, generator.LineCount);
    }

    [Fact]
    public void WithoutBestFitTheSizeUsedIsTheSettingsSize()
    {
        var generator = new TextGenerator();
        // Extents of 1 x 1 would force a tiny size if best fit were on.
        generator.Populate("abcd", TestFonts.Settings(TestFonts.Fixed(), 1f, 1f));
        Assert.Equal(TestFonts.Size, generator.FontSizeUsedForBestFit);
    }
}
