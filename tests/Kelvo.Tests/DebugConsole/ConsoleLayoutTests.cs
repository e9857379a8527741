/*
 * Checks how the console picks its text size, button sizes and FPS button rectangle from the
 * screen size. Each test calls SetUpStyles with a width and height and then reads the static
 * values it leaves behind. No frame is run.
 */
using System.Numerics;
using Engine;
using Ombrel.Console;
using TestSupport;

namespace Kelvo.Tests.DebugConsole;

[Collection(EngineCollection.Name)]
public sealed class ConsoleLayoutTests : IDisposable
{
    /// <summary>
    /// The sizes and styles are static, so they are reset before and after each test; otherwise one
    /// test's layout would leak into the next.
    /// </summary>
    public ConsoleLayoutTests() => OmbConsoleWindow.ResetShared();

    public void Dispose() => OmbConsoleWindow.ResetShared();

    [Fact]
    public void AScreenWiderThan768PixelsGetsLargeTextAndButtons()
    {
        OmbConsoleWindow.SetUpStyles(800, 1200);

        Assert.Equal(30, OmbConsoleWindow.FontSize);
        Assert.Equal(new Vector2(200, 100), OmbConsoleWindow.ButtonSize);
        Assert.Equal(new Vector2(180, 80), OmbConsoleWindow.ToggleSize);
        // The button starts at half the screen height: 1200 / 2 = 600.
        Assert.Equal(new Rect(10, 600, 120, 120), OmbConsoleWindow.DefaultIconRect);
        Assert.Equal(15f, OmbConsoleWindow.spaceHeight);
        Assert.Equal(340f, ScrollWindowBase.TitleWidth);
        Assert.Equal(100f, OmbConsoleWindow.buttonStyle!.FixedHeight);
        Assert.Equal((12, 30), (OmbConsoleWindow.windowStyle!.Border.Top, OmbConsoleWindow.windowStyle.Padding.Top));
        var toggle = OmbConsoleWindow.toggleStyle!;
        Assert.Equal((10, 0, 14, 15), (toggle.Padding.Top, toggle.Border.Top, toggle.Border.Left, toggle.Padding.Left));
        Assert.Equal(TextAnchor.MiddleCenter, toggle.Alignment);
        // The four styles must carry the new size while the skin's own button style does not, so
        // the console cannot restyle other GUI.
        Assert.All(new[] { OmbConsoleWindow.labelStyle!, OmbConsoleWindow.buttonStyle, toggle, OmbConsoleWindow.windowStyle }, s => Assert.Equal(30, s.FontSize));
        // The skin itself is left as it was.
        Assert.NotEqual(30, GUI.Skin.Button.FontSize);
    }

    /// <summary>
    /// Both rows lie below the 768 pixel limit and share the small text and buttons. They differ in
    /// the FPS button and the spacing: 700 gives 100 by 80 with 10, and 640 gives 60 by 60 with 5.
    /// </summary>
    [Theory]
    [InlineData(700, 100, 80, 10f)]
    [InlineData(640, 60, 60, 5f)]
    public void NarrowerScreensGetSmallTextAndASmallerFpsButton(int width, float iconWidth, float iconHeight, float space)
    {
        OmbConsoleWindow.SetUpStyles(width, 1000);

        Assert.Equal(15, OmbConsoleWindow.FontSize);
        Assert.Equal(new Rect(10, 500, iconWidth, iconHeight), OmbConsoleWindow.DefaultIconRect);
        Assert.Equal(space, OmbConsoleWindow.spaceHeight);
        Assert.Equal(new Vector2(100, 50), OmbConsoleWindow.ButtonSize);
        Assert.Equal(240f, ScrollWindowBase.TitleWidth);
        Assert.Equal(50f, OmbConsoleWindow.buttonStyle!.FixedHeight);
    }
}
