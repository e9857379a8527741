namespace Game.Tests.Window;

/// <summary>
/// Runs the input scene program in a real window: a click and a key press whose press and release both
/// reach the X server between two frames still give the engine a press and then a release.
/// </summary>
public sealed class InputSceneTests
{
    [Fact]
    public void APressAndReleaseBetweenTwoFramesAreBothSeen()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "No xvfb-run: install xvfb (see README).");
        var (exit, output) = WindowProgram.Run("InputScene.dll", TimeSpan.FromMinutes(2), ownDisplay: true);
        Assert.True(exit == 0, output);
        Assert.Contains("2 passed, 0 failed", output);
    }
}
