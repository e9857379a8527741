using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// For benchmarks that draw in a real window: on a machine without a display, the benchmark runs again in a child
/// process under xvfb-run (as the window tests do), its figures are printed here and its result is returned.
/// </summary>
internal static class VirtualDisplay
{
    private const string CHILD_MARK = "KELVO_BENCH_UNDER_XVFB";

    /// <summary>Whether windows can open here: a display is set, or this already is the child under xvfb-run.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Environment.GetEnvironmentVariable(CHILD_MARK) == "1";

    /// <summary>The benchmark's result from a run under xvfb-run; none when xvfb-run cannot start it or it gives no result line.</summary>
    public static BenchmarkResult? Run(string name, BenchmarkContext context)
    {
        var start = new ProcessStartInfo { FileName = "xvfb-run", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Assembly.GetEntryAssembly()!.Location })
            start.ArgumentList.Add(arg);
        if (context.Quick)
            start.ArgumentList.Add("--quick");
        start.ArgumentList.Add(name);
        start.Environment[CHILD_MARK] = "1";
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            context.Print($"no display, and xvfb-run does not start ({e.Message})");
            return null;
        }
        if (process == null)
            return null;
        using (process)
        {
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var result = new Regex($"^{Regex.Escape(name)}: ratio ([0-9.]+) \\((.*)\\), goal (.+)$");
            BenchmarkResult? found = null;
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                var match = result.Match(line);
                if (match.Success)
                    found = new BenchmarkResult(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value + ", under xvfb-run", match.Groups[3].Value);
                else if (!line.StartsWith('#') && !line.StartsWith('['))
                    context.Print(line);
            }
            process.WaitForExit();
            return found;
        }
    }
}
