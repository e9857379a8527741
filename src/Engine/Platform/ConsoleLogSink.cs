namespace Engine;

/// <summary>Writes log lines to standard output (errors and exceptions to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object m_Lock = new();

    public void Write(in LogEntry entry)
    {
        string line = LogFormat.Line(entry);
        lock (m_Lock)
        {
            var writer = entry.Type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
            writer.WriteLine(line);
            if (entry.Type == LogType.Exception && entry.StackTrace.Length > 0)
                writer.WriteLine(entry.StackTrace);
        }
    }
}
