using Engine;

namespace Ombrel.Console;

/// <summary>One captured log line: its kind, text and stack trace, and whether it is one of "mine" (its text mentions "white").</summary>
public sealed class LogNode
{
    public enum LogBelong
    {
        None = 0,
        RGY = 1,
    }

    public LogNode(LogType logType, string message, string stackTrace)
    {
        m_LogType = logType;
        m_LogMessage = message ?? string.Empty;
        m_StackTrack = stackTrace ?? string.Empty;
        m_LogBelong = m_LogMessage.ToLowerInvariant().Contains(m_rgyColor, StringComparison.Ordinal) ? LogBelong.RGY : LogBelong.None;
    }

    public readonly LogBelong m_LogBelong;
    public readonly LogType m_LogType;
    public readonly string m_LogMessage;
    public readonly string m_StackTrack;
    public readonly string m_rgyColor = "white";

    /// <summary>The line as the list shows it, made on first draw.</summary>
    internal string? DisplayText { get; set; }
}
