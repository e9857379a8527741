using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the settings form program in a real window (under a virtual display when there is none): a user
/// played through the engine's input types a name, moves a slider, ticks a check box, clicks a button with a
/// click sound and drags a recycling list past its end to release it. The frame must show the typed text,
/// the slider fill, the mark, and the list's last entry clipped to its view, and the controls their state.
/// </summary>
public sealed class FormSceneTests
{
    [Fact]
    public void TheFormTakesTypingDraggingAndClicksAndShowsThem()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("form-scene");
        string shot = folder.File("form.png");
        var (exit, output) = WindowProgram.Run("FormScene.dll", TimeSpan.FromMinutes(3), shot);

        Assert.True(exit == 0, output);
        Assert.Contains("frame 480x640", output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        Assert.True(File.Exists(shot), output);
    }
}
