using Engine;
using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// The start-up screens in a real 540x960 window: every view and pop-up in three languages (the view scene
/// program), and the host itself during a real hot update from its development server and with no server
/// at all. Frames are checked by pixels at places taken from the panels' layout.
/// </summary>
public sealed class StartupScreenTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>The progress bar's row and its ends in window pixels (the panel's 520-unit bar on a 640-unit-wide canvas).</summary>
    private const int BarY = 833;
    private const int BarLeft = 52;
    private const int BarRight = 488;

    [Fact]
    public void EveryStartUpViewLooksFinishedInChineseEnglishAndArabic()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("view-scene");
        var (exit, output) = WindowProgram.Run("ViewScene.dll", TimeSpan.FromMinutes(4), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        foreach (string screen in new[] { "loading-zh", "loading-en", "loading-ar", "network-error-en", "force-update-zh", "blurred-pop-ar", "recommend-zh", "notice-en", "repair-ar", "support-zh", "video-en" })
            Assert.True(File.Exists(folder.File(screen + ".png")), screen + " was not written\n" + output);
    }

    [Fact]
    public void TheLoadingViewShowsARealHotUpdate()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var data = new TempFolder("hot-update");
        string shot = data.File("update.png");
        var result = HostProcess.Run(new[] { "--frames", "160", "--fault", "portal.trickle", "--screenshot", shot, "--data", data.Sub("data") }, window: true);
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("执行步骤:2", result.Output);

        var frame = Read(shot);
        AssertLoadingView(frame);
        int filled = Enumerable.Range(BarLeft, BarRight - BarLeft).Count(x => Orange(At(frame, x, BarY)));
        Assert.True(filled > 4, $"the bar shows no progress ({filled} filled pixels)");
        // A slow machine may have finished the trickled download by the last frame; while it runs, the bar is part full.
        if (!result.Output.Contains("执行步骤:3"))
            Assert.True(filled < (BarRight - BarLeft) * 95 / 100, $"the bar is full ({filled} filled pixels) while the update still runs");
    }

    [Fact]
    public void WithoutTheServerTheNetworkErrorPopUpOffersRetryAndQuit()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var data = new TempFolder("no-server");
        string shot = data.File("error.png");
        string portal = "http://127.0.0.1:" + ClosedPort();
        var result = HostProcess.Run(new[] { "--portal", portal, "--frames", "240", "--screenshot", shot, "--data", data.Sub("data") }, window: true);
        Assert.True(result.ExitCode == 0, result.Output + result.Error);

        var frame = Read(shot);
        AssertPixel(frame, 375, 570, "the retry button is green", c => c.G > c.R + 40 && c.G > c.B + 20);
        AssertPixel(frame, 165, 570, "the quit button is red", c => c.R > c.G + 60 && c.R > c.B + 60);
        AssertPixel(frame, 62, 620, "the pop-up's body is navy", c => c.B > c.R + 15 && c.B < 150);
        AssertPixel(frame, 12, 948, "the loading view behind is dimmed", c => c.R + c.G + c.B < 150);
        int ink = 0;
        for (int x = 80; x < 460; x++)
            ink += At(frame, x, 448).R > 200 ? 1 : 0;
        Assert.True(ink > 20, $"the error text is missing ({ink} light pixels across the content)");
    }

    /// <summary>A loopback port nothing listens on: the system's pick, closed again at once.</summary>
    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void AssertLoadingView(PixelBuffer frame)
    {
        AssertPixel(frame, 200, 60, "the night sky of the loading view", c => c.B > c.R && c.B < 150);
        AssertPixel(frame, 138, 296, "the gold banner with the game's name", c => c.R > 180 && c.G > 110 && c.B < 110);
        AssertPixel(frame, 62, 62, "the support button's gold ring or disc", c => c.B > 60 || c.R > 150);
    }

    private static PixelBuffer Read(string path)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return new PixelBuffer(image.Width, image.Height, image.Data);
    }

    /// <summary>The pixel at (x, y) from the top-left of the PNG (whose rows are stored top first).</summary>
    private static Color32 At(PixelBuffer frame, int x, int y) => frame.GetPixel(x, y);

    private static void AssertPixel(PixelBuffer frame, int x, int y, string what, Func<Color32, bool> expected)
    {
        var c = At(frame, x, y);
        Assert.True(expected(c), $"{what}: ({x}, {y}) is {c}");
    }

    private static bool Orange(Color32 c) => c.R > 200 && c.G > 100 && c.B < 110;
}
