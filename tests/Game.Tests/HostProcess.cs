using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built host as a separate process, as a user would, and collects what it prints.</summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string HostAssembly => Path.Combine(AppContext.BaseDirectory, "Kelvo.Game.dll");

    /// <summary>Whether a window can be opened: a display is set, or xvfb-run can provide one.</summary>
    public static bool CanOpenWindow => HasDisplay || File.Exists("/usr/bin/xvfb-run");

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(IEnumerable<string> args, bool window = false, TimeSpan? timeout = null)
    {
        using var host = Start(args, window);
        return host.WaitForExit(timeout ?? TimeSpan.FromMinutes(2));
    }

    /// <summary>Starts the host and returns at once; the caller waits for it, signals it or kills it.</summary>
    public static RunningHost Start(IEnumerable<string> args, bool window = false)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay)
        {
            start.FileName = "xvfb-run";
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
                start.ArgumentList.Add(arg);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(HostAssembly);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return new RunningHost(Process.Start(start) ?? throw new InvalidOperationException("The host did not start."));
    }
}
