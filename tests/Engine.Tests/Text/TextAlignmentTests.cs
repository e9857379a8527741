/*
 * Checks where the laid-out block ends up in its extents for each anchor, and how pivot, scale and
 * alignment by ink change that. Y points up and the pivot is the origin, so with the default test
 * settings the top of the text is at the full height. Tests read the corners from TestFonts.Quad,
 * where 0 is top-left and 2 is bottom-right, and compare exactly, as the fixed font gives whole
 * pixels.
 */
using System.Numerics;

namespace Engine.Tests.Text;

public sealed class TextAlignmentTests
{
    // "ab" is 10 x 10 in extents of 100 x 50 spanning (0, 0) to (100, 50).
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 50f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 50f)]
    [InlineData(TextAnchor.UpperRight, 90f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 30f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 30f)]
    [InlineData(TextAnchor.MiddleRight, 90f, 30f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 10f)]
    [InlineData(TextAnchor.LowerCenter, 45f, 10f)]
    [InlineData(TextAnchor.LowerRight, 90f, 10f)]
    public void AnchorPlacesTheBlockInTheExtents(TextAnchor anchor, float left, float top)
    {
        // Spare room is 90 across and 40 down. Centring takes half of each, so MiddleCenter starts
        // at 45 with its top at 50 - 20 = 30.
        var generator = new TextGenerator();
        generator.Populate("ab", TestFonts.Settings(TestFonts.Fixed(), 100f, 50f) with { TextAnchor = anchor });

        Assert.Equal(new Vector3(left, top, 0f), TestFonts.Quad(generator, 0)[0]);
        Assert.Equal(new Vector3(left + 10f, top - 10f, 0f), TestFonts.Quad(generator, 1)[2]);
        Assert.Equal(new Rect(left, top - 10f, 10f, 10f), generator.RectExtents);
    }

    [Fact]
    public void EachLineIsAlignedOnItsOwn()
    {
        var generator = new TextGenerator();
        generator.Populate("abcd\nab", TestFonts.Settings(TestFonts.Fixed(), 100f, 50f) with { TextAnchor = TextAnchor.UpperCenter });
        Assert.Equal(40f, generator.Characters[0].CursorPos.X);
        // Index 5 is the a after the line break at 4. That line is 10 wide and starts at 45, while
        // the first, 20 wide, starts at 40.
        Assert.Equal(45f, generator.Characters[5].CursorPos.X);
        Assert.Equal(new Rect(40f, 30f, 20f, 20f), generator.RectExtents);
    }

    [Fact]
    public void PositionsAreRelativeToThePivotAndScaled()
    {
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), 100f, 50f) with { Pivot = new Vector2(0.5f, 0.5f), ScaleFactor = 2f };
        generator.Populate("ab", settings);

        // The extents become 200 x 100 around the pivot, the glyphs 10 x 20.
        var quad = TestFonts.Quad(generator, 0);
        Assert.Equal(new Vector3(-100f, 50f, 0f), quad[0]);
        Assert.Equal(new Vector3(-90f, 30f, 0f), quad[2]);
        Assert.Equal(10f, generator.Characters[0].CharWidth);
        // Character widths and the preferred width come back in scaled pixels: two glyphs of 10
        // give 20.
        Assert.Equal(20f, generator.GetPreferredWidth("ab", settings));
    }

    [Fact]
    public void AlignByGeometryUsesTheInkOfTheLine()
    {
        // Glyphs are boxes except the space, so a line " a " has ink only from 5 to 10.
        var generator = new TextGenerator();
        var settings = TestFonts.Settings(TestFonts.Fixed(), 100f, 50f) with { TextAnchor = TextAnchor.UpperRight, HorizontalOverflow = HorizontalWrapMode.Overflow };
        generator.Populate(" a ", settings);
        // The line with its spaces is 15 wide and starts at 85, which puts the a at 90.
        Assert.Equal(90f, TestFonts.Quad(generator, 1)[0].X);

        // Now the right edge of the ink, not of the trailing space, meets 100, so the a moves 5
        // further right.
        generator.Populate(" a ", settings with { AlignByGeometry = true });
        Assert.Equal(95f, TestFonts.Quad(generator, 1)[0].X);
    }
}
