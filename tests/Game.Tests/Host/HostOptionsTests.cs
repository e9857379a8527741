/*
 * Feeds argument arrays to HostOptionsParser.TryParse and checks both outcomes: the options it
 * fills in on success and the error text it gives on refusal. No host is started; each case is a
 * single call, and the tests share no state. Relative folders come back as full paths, so the
 * expected values go through Path.GetFullPath as well.
 */
using Game.Host;

namespace Game.Tests.Host;

public sealed class HostOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        Assert.True(HostOptionsParser.TryParse(
            new[] { "--headless", "--fixed-step", "--frames", "12", "--until", "lobby ready", "--timeout", "2.5", "--data", "d", "--size", "300x400", "--fault", "portal.trickle", "--fault", "game.abort", "--scripts", "." },
            out var options, out _));
        Assert.True(options.Headless && options.FixedStep);
        Assert.Equal(12, options.Frames);
        Assert.Equal("lobby ready", options.Until);
        Assert.Equal(2.5, options.TimeoutSeconds);
        Assert.Equal(Path.GetFullPath("d"), options.DataFolder);
        Assert.Equal((300, 400), (options.Width, options.Height));
        // Repeating --fault adds a name, in command-line order, instead of replacing the earlier
        // one.
        Assert.Equal(new[] { "portal.trickle", "game.abort" }, options.Faults);
        // No argument above asks for the server: it is on by default.
        Assert.True(options.StartDevServer);
        Assert.Equal(Path.GetFullPath("."), options.ScriptsFolder);
    }

    [Fact]
    public void APortalAddressReplacesTheInProcessServer()
    {
        Assert.True(HostOptionsParser.TryParse(new[] { "--portal", "http://127.0.0.1:8080/ignored" }, out var options, out _));
        // Scheme, host and port are kept; the path "/ignored" is dropped.
        Assert.Equal("http://127.0.0.1:8080", options.PortalUrl);
        Assert.False(options.StartDevServer);
    }

    /// <summary>
    /// Some rows fail only by context: --fixed-step passes above beside --headless, and --scripts
    /// takes "." but not a missing folder.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--timeout", "-1")]
    [InlineData("--size", "100")]
    [InlineData("--size", "0x100")]
    [InlineData("--size", "99999x100")]
    [InlineData("--until")]
    [InlineData("--fixed-step")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--fault")]
    [InlineData("--no-server", "--fault", "portal.trickle")]
    [InlineData("--what")]
    [InlineData("--portal")]
    [InlineData("--portal", "ftp://127.0.0.1")]
    [InlineData("--portal", "127.0.0.1:8080")]
    [InlineData("--scripts")]
    [InlineData("--scripts", "no-such-folder-here")]
    public void RefusesMistakesWithOneLine(params string[] args)
    {
        Assert.False(HostOptionsParser.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }
}
