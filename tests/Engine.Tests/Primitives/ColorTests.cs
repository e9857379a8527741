/*
 * Checks how colours are read from HTML text and turned into bytes.
 */
namespace Engine.Tests.Primitives;

public sealed class ColorTests
{
    /// <summary>
    /// In the short form each digit is doubled: #F80 is FF, 88, 00, so green is 136. Without alpha
    /// digits, alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    public void ParsesHtmlColours(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#GGHHII")]
    [InlineData("purplish")]
    public void RefusesWhatIsNotAColour(string text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void BytesAreClampedAndNaNIsZero()
    {
        // 2 is cut to 1 and gives 255, -1 gives 0, and 0.5 * 255 = 127.5 rounds up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)new Color(2f, -1f, float.NaN, 0.5f));
    }
}
