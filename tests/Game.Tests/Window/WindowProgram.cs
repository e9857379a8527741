/*
 * Starts a test assembly with dotnet in a child process and returns its exit code together with
 * stdout and stderr merged into one text. A non-zero exit code is returned, not thrown, so callers
 * have to check it; a process that outlives the limit is killed with its children and reported as
 * a timeout.
 */
using System.Diagnostics;
using System.Text;

namespace Game.Tests.Window;

/// <summary>Runs a window test program built beside the tests, under a virtual display when there is none.</summary>
public static class WindowProgram
{
    public static (int Exit, string Output) Run(string assemblyName, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
                start.ArgumentList.Add(arg);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assemblyName));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{assemblyName} did not start.");
        var output = new StringBuilder();
        // Both streams raise events on background threads, so the lock keeps their lines whole;
        // null data only marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{assemblyName} did not exit in time.\n{output}");
        }
        // The overload with a timeout can return before the redirected output is drained; this one
        // waits for both streams to end.
        process.WaitForExit();
        return (process.ExitCode, output.ToString());
    }
}
