using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the map scene program in a real window (under a virtual display when there is none): the packed world
/// data as sprites on the world map, march lines, a border, worker routes and a UI panel with a grid sheet and
/// segments, then a flick, a drag from the panel, a pinch, the wheel and taps, each checked by pixels and state.
/// </summary>
public sealed class MapSceneTests
{
    [Fact]
    public void TheWorldMapDrawsItsDataAndLinesAndMovesUnderDragsPinchesAndTaps()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("map-scene");
        var (exit, output) = WindowProgram.Run("MapScene.dll", TimeSpan.FromMinutes(3), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        foreach (string shot in new[] { "map_start", "map_flicked", "map_pinched", "map_overview" })
            Assert.True(File.Exists(Path.Combine(folder.Path, shot + ".png")), shot + "\n" + output);
    }
}
