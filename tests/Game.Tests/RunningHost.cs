using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Game.Tests;

/// <summary>A host process started by <see cref="HostProcess.Start"/>, with what it printed so far.</summary>
public sealed class RunningHost : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    private readonly StringBuilder m_Error = new();

    internal RunningHost(Process process)
    {
        m_Process = process;
        process.OutputDataReceived += (_, e) => Append(m_Output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(m_Error, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => Read(m_Output);

    public bool HasExited => m_Process.HasExited;

    /// <summary>Ends the process at once, as a crash or the OOM killer would: nothing of it runs any more.</summary>
    public void Kill()
    {
        m_Process.Kill(entireProcessTree: true);
        m_Process.WaitForExit();
    }

    /// <summary>Sends <paramref name="signal"/> (<see cref="PosixSignals.SIGINT"/>, <see cref="PosixSignals.SIGTERM"/>) as a terminal or <c>kill</c> would.</summary>
    public void Signal(int signal) => PosixSignals.Send(m_Process.Id, signal);

    /// <summary>Waits for the exit; kills the process and throws when it is still running after <paramref name="timeout"/>.</summary>
    public HostProcess.Result WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"The host did not exit in time.\n{Output}\n{Read(m_Error)}");
        }
        m_Process.WaitForExit();
        return new HostProcess.Result(m_Process.ExitCode, Output, Read(m_Error));
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
            Kill();
        m_Process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line == null)
            return;
        lock (text)
            text.AppendLine(line);
    }

    private static string Read(StringBuilder text)
    {
        lock (text)
            return text.ToString();
    }
}
