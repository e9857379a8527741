using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Sends signals to other processes, as a terminal (Ctrl+C), <c>kill</c> or a service manager does.</summary>
public static class PosixSignals
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    public static void Send(int pid, int signal)
    {
        if (kill(pid, signal) != 0)
            throw new InvalidOperationException($"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
