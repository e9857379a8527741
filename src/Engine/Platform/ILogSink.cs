namespace Engine;

/// <summary>Receives every log line as it is written, on the writing thread; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
