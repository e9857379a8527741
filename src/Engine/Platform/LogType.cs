namespace Engine;

/// <summary>The kind of a log line; its name is the type name handlers see ("Log", "Warning", ...).</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
