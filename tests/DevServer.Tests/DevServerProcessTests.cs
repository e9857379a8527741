/*
 * Runs the server in process through DevServerProgram.RunAsync with a string as input, and as a
 * child dotnet process whose input is closed at once. Both tests wait for the printed words "input
 * ended", take the portal's address from the output and request /env/init to show that the server
 * outlives its input. Then they stop it, by cancellation or by a signal, and expect exit code 0.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The standalone server as people and service managers run it: input that ends or never ends a line, and signals.</summary>
public sealed class DevServerProcessTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task The_end_of_input_ends_only_the_commands_and_an_endless_line_is_refused()
    {
        var text = new StringWriter();
        var output = TextWriter.Synchronized(text);
        // The middle line is a million NUL characters, to exceed CommandReader.MAX_LINE; the reset
        // after it shows that later commands still run.
        string input = "faults\n" + new string('\0', 1_000_000) + "\nreset\n";
        using var stop = new CancellationTokenSource();
        var run = DevServerProgram.RunAsync([], new StringReader(input), output, stop.Token);

        Assert.True(SpinWait.SpinUntil(() => Read(text, output).Contains("input ended"), Patience), Read(text, output));
        string printed = Read(text, output);
        Assert.Contains($"refused a command line of more than {CommandReader.MAX_LINE} characters", printed);
        Assert.Contains("all faults off", printed);
        Assert.False(run.IsCompleted);
        using var http = new HttpClient();
        Assert.Contains("serverStatus", await http.GetStringAsync(PortalOf(printed) + "/env/init?os=2&version=1.0.0"));

        stop.Cancel();
        Assert.Equal(0, await run);
    }

    [Theory]
    [InlineData(PosixSignals.SIGTERM)]
    [InlineData(PosixSignals.SIGINT)]
    public async Task The_program_with_no_input_serves_until_a_signal_and_then_exits_cleanly(int signal)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelvo.DevServer.dll"));
        using var server = Process.Start(start)!;
        server.StandardInput.Close();
        string printed = string.Empty;
        // Ends at the marker, or at the null line that follows when the child closes its output,
        // so an early exit can't loop forever.
        while (!printed.Contains("input ended") && await server.StandardOutput.ReadLineAsync() is { } line)
            printed += line + "\n";
        Assert.False(server.HasExited, printed);
        using var http = new HttpClient();
        Assert.Contains("serverStatus", await http.GetStringAsync(PortalOf(printed) + "/env/init?os=2&version=1.0.0"));

        PosixSignals.Send(server.Id, signal);
        using var timeout = new CancellationTokenSource(Patience);
        await server.WaitForExitAsync(timeout.Token);
        Assert.Equal(0, server.ExitCode);
    }

    private static string PortalOf(string printed) => Regex.Match(printed, @"portal (http://127\.0\.0\.1:\d+)").Groups[1].Value;

    private static string Read(StringWriter text, TextWriter synchronized)
    {
        // TextWriter.Synchronized returns a wrapper that locks on itself, so locking the same
        // object keeps ToString from running during a write.
        lock (synchronized)
            return text.ToString();
    }
}
