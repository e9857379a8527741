namespace Engine;

/// <summary>How sinks that write text render a log line.</summary>
public static class LogFormat
{
    public static string Line(in LogEntry entry) => entry.Type switch
    {
        LogType.Log => entry.Message,
        LogType.Warning => "Warning: " + entry.Message,
        LogType.Error => "Error: " + entry.Message,
        LogType.Assert => "Assert: " + entry.Message,
        _ => "Exception: " + entry.Message,
    };
}
