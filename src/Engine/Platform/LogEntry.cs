namespace Engine;

/// <summary>One line of the engine log as sinks and handlers receive it.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime Time, EngineObject? Context);
