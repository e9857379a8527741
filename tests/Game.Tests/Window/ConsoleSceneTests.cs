using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the console scene program in a real window (under a virtual display when there is none): the debug
/// console over the demo's lobby, its FPS button clicked open, the log page filtered, a memory page sampled,
/// the profiler's frame-time graph, and "Close" back to the button, each screen checked by pixels and state.
/// </summary>
public sealed class ConsoleSceneTests
{
    [Fact]
    public void TheConsoleOpensOverTheLobbyAndShowsItsPages()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("console-scene");
        var (exit, output) = WindowProgram.Run("ConsoleScene.dll", TimeSpan.FromMinutes(3), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        foreach (string shot in new[] { "fps_button", "console_log", "console_log_filtered", "memory_sampled", "profiler", "closed" })
            Assert.True(File.Exists(Path.Combine(folder.Path, shot + ".png")), shot + "\n" + output);
    }
}
