using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The game's start-up as a player meets it on a second start (the update already installed): from starting the
/// host's process (headless, with its in-process development server) until its log says "[demo] lobby ready",
/// medians of 3, against the sum of the waits the start-up steps prescribe: three 0.5 s pauses after the
/// steps and the update step's 0.5 s tick. Those waits are a lower bound: the start-up cannot end before them.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const string READY = "[demo] lobby ready";
    private const double PRESCRIBED_WAITS = 4 * 0.5;

    public string Name => "startup";

    public string Description => "process start to \"[demo] lobby ready\" on a second start, against the prescribed waits";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        string host = HostProgram();
        using var data = TempFolder.Create("startup");
        double first = Start(host, data);
        var seconds = new List<double>();
        for (int i = 0; i < 3; i++)
            seconds.Add(Start(host, data));
        seconds.Sort();
        double median = seconds[seconds.Count / 2];
        context.Print($"host: {host}");
        context.Print($"first start (with the download): {first:0.000} s");
        context.Print($"second starts: {string.Join(", ", seconds.Select(s => s.ToString("0.000", CultureInfo.InvariantCulture)))} s, median {median:0.000} s");
        context.Print($"prescribed waits: {PRESCRIBED_WAITS:0.0} s");
        return new BenchmarkResult(median / PRESCRIBED_WAITS, "second start to the lobby over the prescribed waits", "<= 1.25");
    }

    /// <summary>The host's program as built beside this one (same configuration).</summary>
    private static string HostProgram()
    {
        string configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar))!);
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", ".."));
        string program = Path.Combine(root, "src", "Game", "bin", configuration, "net10.0", OperatingSystem.IsWindows() ? "Kelvo.Game.exe" : "Kelvo.Game");
        if (!File.Exists(program))
            throw new InvalidOperationException("the host is not built at " + program);
        return program;
    }

    /// <summary>Seconds from starting the host until its ready line arrives on its output.</summary>
    private static double Start(string host, string data)
    {
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "--headless", "--data", data, "--until", READY, "--timeout", "60" })
            start.ArgumentList.Add(argument);
        var ready = new TaskCompletionSource<double>();
        var stopwatch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the host did not start");
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains(READY, StringComparison.Ordinal) == true)
                ready.TrySetResult(stopwatch.Elapsed.TotalSeconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (!ready.Task.IsCompleted)
            throw new InvalidOperationException($"the host exited ({process.ExitCode}) without \"{READY}\"");
        return ready.Task.Result;
    }
}
