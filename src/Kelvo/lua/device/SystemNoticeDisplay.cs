using System.Diagnostics;
using Engine;

namespace Kelvo;

/// <summary>
/// Shows notifications through the desktop's notification service by starting its command-line client
/// with an argument list (never through a shell). Shown notifications expire on their own; the service
/// offers the client no way to withdraw them.
/// </summary>
public sealed class SystemNoticeDisplay : INoticeDisplay
{
    public const string CLIENT = "notify-send";
    public const int EXPIRE_MILLISECONDS = 8000;

    private readonly string m_Program;
    private readonly string m_Title;

    public SystemNoticeDisplay(string program, string title)
    {
        m_Program = program;
        m_Title = title;
    }

    /// <summary>Starts a program; replaced by tests.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; init; } = Start;

    /// <summary>The client's full path when it is on the search path, else none.</summary>
    public static string? FindClient(string? searchPath = null)
    {
        foreach (string folder in (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, CLIENT);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public void Show(string content)
    {
        var start = new ProcessStartInfo(m_Program) { UseShellExecute = false };
        start.ArgumentList.Add("--expire-time=" + EXPIRE_MILLISECONDS);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(m_Title);
        start.ArgumentList.Add(content);
        if (!StartProcess(start))
            Log.Warning("[Notice] the notification service could not be reached");
    }

    public void Clear()
    {
    }

    private static bool Start(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[Notice] {start.FileName} could not be started: {e.Message}");
            return false;
        }
    }
}
