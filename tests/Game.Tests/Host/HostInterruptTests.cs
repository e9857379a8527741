/*
 * Starts the host as a separate process and ends it from outside, by a kill in the middle of a
 * download or by a POSIX signal, then inspects the files left in its data folder. The kill test
 * runs the host twice on one folder, with a stalled portal first and a healthy one second, so the
 * second run has a partial file to resume. The signal test needs a single run and checks its exit
 * code, output and saved state.
 */
using System.Security.Cryptography;
using DevServer;
using Game.Host;
using TestSupport;

namespace Game.Tests.Host;

/// <summary>The host process ended from outside, as people and machines end it.</summary>
public sealed class HostInterruptTests
{
    /// <summary>
    /// Upper bound for each wait on a host process; it equals the 120 seconds passed to the host as
    /// its own timeout.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task AHotUpdateKilledMidFile_KeepsWhatArrived_AndTheNextStartResumesFromThere()
    {
        using var data = new TempFolder("host-kill");
        var server = await DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = DevServerRunner.UpdateStoreFolder } });
        try
        {
            // A changed bundle smaller than 64 KiB: the portal sends its first KiB, then nothing.
            var file = server.Portal.Store.Bundles.Where(b => b.Length is > 4096 and < 64 * 1024).MaxBy(b => b.Length)!;
            string path = PortalServer.RES_PREFIX + UpdateStore.BUNDLE_FOLDER + "/" + file.Name;
            // Only this file's path stalls, so the other downloads proceed normally.
            server.Portal.Faults.Set(PortalFault.Stall, true, path);
            string portal = "http://127.0.0.1:" + server.PortOf(server.Portal);
            string temp = Path.Combine(data.Path, "update", "bundle", file.Name + ".download");

            using (var first = HostProcess.Start(new[] { "--headless", "--portal", portal, "--data", data.Path, "--timeout", "120" }))
            {
                // An early exit also ends the wait, so a crashed host does not use up the full two
                // minutes; the exact length check after the kill then catches a missing or short
                // file.
                Assert.True(SpinWait.SpinUntil(() => Length(temp) >= 1024 || first.HasExited, Patience), "the first KiB never reached the disk");
                first.Kill();
                Assert.Equal(1024, Length(temp));
            }

            server.Portal.Faults.ResetAll();
            // Forgets the first run's requests, otherwise Assert.Single would also find the
            // stalled one for the same path.
            server.Portal.ClearRequests();
            var second = HostProcess.Run(new[] { "--headless", "--portal", portal, "--data", data.Path, "--until", "[demo] lobby ready", "--timeout", "120" });
            Assert.True(second.ExitCode == 0, second.Output + second.Error);
            var request = Assert.Single(server.Portal.Requests, r => r.Target == path);
            // Bytes 0 to 1023 are already on disk, so the resumed request has to begin at offset
            // 1024.
            Assert.Equal("bytes=1024-", request.Range);
            // Hashing the whole installed file shows that the kept first part and the resumed rest
            // were joined correctly.
            string installed = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(data.Path, "update", "bundle", file.Name))));
            Assert.Equal(file.Code, installed, ignoreCase: true);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    [Theory]
    [InlineData(PosixSignals.SIGTERM)]
    [InlineData(PosixSignals.SIGINT)]
    public void ASignalQuitsAsClosingTheWindowDoes_AndThePlayersDataIsKept(int signal)
    {
        using var data = new TempFolder("host-signal");
        using var host = HostProcess.Start(new[] { "--headless", "--data", data.Path, "--timeout", "120" });
        Assert.True(SpinWait.SpinUntil(() => host.Output.Contains("[demo] lobby ready") || host.HasExited, Patience), host.Output);

        host.Signal(signal);
        var result = host.WaitForExit(Patience);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("quitting", result.Error);
        string prefs = File.ReadAllText(Path.Combine(data.Path, "prefs.json"));
        Assert.Contains("demo_player_token", prefs);
        string state = File.ReadAllText(Path.Combine(data.Path, DevServerRunner.DATA_FOLDER, StateStore.FILE_NAME));
        // Takes the player's name from the host's own "lobby ready" line and looks for it in the
        // saved server state.
        Assert.Contains(System.Text.RegularExpressions.Regex.Match(result.Output, @"lobby ready player=(\S+)").Groups[1].Value, state);
    }

    /// <summary>
    /// Returns -1 for a missing file, which keeps it apart from an empty one. A new FileInfo per
    /// call matters while polling, since an instance caches its length.
    /// </summary>
    private static long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }
}
