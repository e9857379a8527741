using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the UI scene program in a real window (under a virtual display when there is none): the demo game
/// is packed, and a panel of the framework's components draws with sprites from its atlases. Its frame
/// must show a label in Latin, Chinese and Arabic with emoji images, a sliced button, a radial fill
/// animated to three quarters, a tiled image, a horizontal fill and a square moved by a tween.
/// </summary>
public sealed class UISceneTests
{
    [Fact]
    public void ThePanelDrawsTextInThreeScriptsWithEmojiAndEveryImageType()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("ui-scene");
        string shot = folder.File("ui.png");
        var (exit, output) = WindowProgram.Run("UIScene.dll", TimeSpan.FromMinutes(3), shot);

        Assert.True(exit == 0, output);
        Assert.Contains("frame 540x540", output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        Assert.True(File.Exists(shot), output);
    }
}
