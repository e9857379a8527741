using System.Diagnostics;
using System.Text;

namespace Game.Tests.Window;

/// <summary>Runs a window test program built beside the tests, under a virtual display when there is none.</summary>
public static class WindowProgram
{
    public static (int Exit, string Output) Run(string assemblyName, TimeSpan timeout, params string[] args) =>
        Run(assemblyName, timeout, ownDisplay: false, args);

    /// <summary>
    /// With <paramref name="ownDisplay"/>, the program gets a virtual display of its own even when one is set: a
    /// program that moves the pointer and presses keys must not share the screen with other windows.
    /// </summary>
    public static (int Exit, string Output) Run(string assemblyName, TimeSpan timeout, bool ownDisplay, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (ownDisplay || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{assemblyName} did not exit in time.\n{output}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.ToString());
    }
}
