using Engine;
using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the render scene program in a real window (under a virtual display when there is none) and
/// checks its frame: overlapping images, rectangle and stencil masks, a blurred render texture, a
/// mesh line and an immediate-mode GUI box, each by the colour at known pixels.
/// </summary>
public sealed class RenderSceneTests
{
    [Fact]
    public void TheSceneDrawsEveryProbeInItsColour()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("scene");
        string shot = folder.File("scene.png");
        var (exit, output) = WindowProgram.Run("RenderScene.dll", TimeSpan.FromMinutes(2), shot);

        Assert.True(exit == 0, output);
        Assert.Contains("frame 400x400", output);
        Assert.Contains("18 passed, 0 failed", output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((400, 400), (image.Width, image.Height));
    }
}
