using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the list scene program in a real window (under a virtual display when there is none): a script's
/// list of 10,000 mixed items dragged, flung and snapped, a grid, a staggered grid, a load-more tip pulled and
/// released, and a picker dragged onto a cell, each screen written and checked by pixels and state.
/// </summary>
public sealed class ListSceneTests
{
    [Fact]
    public void TheListsScrollSnapAndLoadMoreOnScreen()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("list-scene");
        var (exit, output) = WindowProgram.Run("ListScene.dll", TimeSpan.FromMinutes(3), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        foreach (var shot in new[] { "list-top", "list-flung", "list-snapped", "grid", "staggered", "loadmore-pulled", "loadmore-loading", "loadmore-done", "picker" })
            Assert.True(File.Exists(Path.Combine(folder.Path, shot + ".png")), $"{shot}.png missing\n{output}");
    }
}
