using TestSupport;

namespace Game.Tests.Window;

/// <summary>Runs the error scene program in a real window: the development error panel over the lobby, by its pixels.</summary>
public sealed class ErrorSceneTests
{
    [Fact]
    public void AnErrorShowsOverTheLobbyWithItsTextAndTheCloseButtonGivesTheLobbyBack()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("error-scene");
        var (exit, output) = WindowProgram.Run("ErrorScene.dll", TimeSpan.FromMinutes(3), folder.Path);
        Assert.True(exit == 0, output);
        Assert.Contains("5 passed, 0 failed", output);
        Assert.True(File.Exists(folder.File("error_panel.png")));
    }
}
