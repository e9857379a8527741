/*
 * Checks the portal's side of the console: fault commands that take an optional path, the start-up
 * options, and the version comparison. Commands go through DevServerProgram.Execute, and their
 * effect is read from the host's portal faults and the printed text.
 */
namespace DevServer.Tests.Portal;

public sealed class PortalConsoleTests
{
    [Fact]
    public async Task PortalFaultsAreSetPerPathFromTheConsoleAndReset()
    {
        await using var host = await DevServerHost.StartAsync();
        var output = new StringWriter();
        DevServerProgram.Execute(host, "fault portal.status-404 on /res/bundle/a", output);
        // With no path given, the fault holds for every path, which the check on /env/init relies
        // on.
        DevServerProgram.Execute(host, "fault portal.trickle on", output);
        Assert.True(host.Portal.Faults.IsOn(PortalFault.Status404, "/res/bundle/a"));
        Assert.False(host.Portal.Faults.IsOn(PortalFault.Status404, "/res/bundle/b"));
        Assert.True(host.Portal.Faults.IsOn(PortalFault.Trickle, "/env/init"));
        DevServerProgram.Execute(host, "faults", output);
        Assert.Contains("on  portal.status-404", output.ToString());
        Assert.Contains("[/res/bundle/a]", output.ToString());
        DevServerProgram.Execute(host, "fault portal.nothing on /x", output);
        Assert.Contains("no portal fault named 'portal.nothing'", output.ToString());
        DevServerProgram.Execute(host, "reset", output);
        // After a reset the portal's list is empty, whereas the socket switches stay listed as
        // off.
        Assert.Empty(host.Portal.Faults.List());
    }

    [Fact]
    public async Task TheProgramPrintsThePortalAddressAndTakesAStore()
    {
        var output = new StringWriter();
        // A store folder that does not exist does not stop the program from starting.
        Assert.Equal(0, await DevServerProgram.RunAsync(["--store", "/nonexistent", "--min-version", "1.0"], new StringReader("quit\n"), output));
        Assert.Matches(@"portal http://127\.0\.0\.1:\d+", output.ToString());
        Assert.Equal(2, await DevServerProgram.RunAsync(["--portal-port", "x"], new StringReader(""), output));
    }

    /// <summary>
    /// Parts compare as numbers, so 9 comes before 10; a missing part counts as zero, and parts
    /// that are not numbers compare as text.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("2", "1.9.9", 1)]
    [InlineData("1.0.beta", "1.0.alpha", 1)]
    public void VersionsCompareNumericallyPartByPart(string a, string b, int order) => Assert.Equal(order, VersionOrder.Compare(a, b));
}
