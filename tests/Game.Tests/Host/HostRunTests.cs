/*
 * Runs the built host through HostProcess and judges it by its exit code, its output and the files
 * it leaves. Code 0 means the run reached its goal, 1 that the awaited text did not come in time,
 * and 2 that the options were refused. Runs that get past the options are given a temporary data
 * folder, so they do not share saved state.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Host;

public sealed class HostRunTests
{
    [Fact]
    public void HeadlessRunForTenFramesExitsZero()
    {
        using var data = new TempFolder("host");
        var result = HostProcess.Run(new[] { "--headless", "--frames", "10", "--data", data.Path });
        // Uses Assert.True with the host's output as its message, since a bare comparison of exit
        // codes would not show why the run failed.
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.True(File.Exists(Path.Combine(data.Path, "log.txt")));
    }

    [Fact]
    public void ABadOptionExitsTwoWithOneLine()
    {
        var result = HostProcess.Run(new[] { "--frames", "many" });
        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TimeoutExitsOneWhenTheTextNeverAppears()
    {
        using var data = new TempFolder("host");
        var result = HostProcess.Run(new[] { "--headless", "--until", "never printed", "--timeout", "0.5", "--data", data.Path });
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("timed out", result.Error);
    }

    [Fact]
    public void TheDemoOpensItsLobbyOnAFreshFolderAndAgainWithoutDownloading()
    {
        using var data = new TempFolder("host-demo");
        string[] args = { "--headless", "--until", "[demo] lobby ready", "--timeout", "180", "--data", data.Path };
        var first = HostProcess.Run(args);
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        var installed = UpdateFiles(data.Path);
        Assert.Contains(Path.Combine("update", "lua", "game_version"), installed.Keys);

        var second = HostProcess.Run(args);
        Assert.True(second.ExitCode == 0, second.Output + second.Error);
        // Names and write times must both match, so a file downloaded again with identical content
        // would still fail the test.
        Assert.Equal(installed, UpdateFiles(data.Path));
    }

    /// <summary>Every file of the installed update with the time it was written.</summary>
    private static Dictionary<string, DateTime> UpdateFiles(string data) =>
        Directory.EnumerateFiles(Path.Combine(data, "update"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(data, f), File.GetLastWriteTimeUtc);

    [Fact]
    public void TheWindowDrawsAFrameThatIsNotOneColour()
    {
        // Fails with a hint when no window can be opened, so a machine without a display does not
        // pass unnoticed.
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var data = new TempFolder("window");
        string shot = data.File("shot.png");
        var result = HostProcess.Run(new[] { "--frames", "30", "--screenshot", shot, "--data", data.Path }, window: true);
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var pixels = new PixelBuffer(image.Width, image.Height, image.Data);
        // A frame showing only the background would have one colour or a few, so at least 16 are
        // required.
        Assert.True(pixels.CountColours(stopAt: 16) >= 16, "The frame is (nearly) a single colour.");
    }
}
