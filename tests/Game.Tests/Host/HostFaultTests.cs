/*
 * Starts the host with an unknown fault name and expects exit code 2 and that name in the error
 * output.
 */
using TestSupport;

namespace Game.Tests.Host;

public sealed class HostFaultTests
{
    [Fact]
    public void AnUnknownFaultSwitchStopsTheHostWithStatusTwo()
    {
        using var data = new TempFolder("host");
        var result = HostProcess.Run(new[] { "--headless", "--frames", "5", "--fault", "portal.no-such-fault", "--data", data.Path });
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("portal.no-such-fault", result.Error);
    }
}
