/*
 * Writes log entries as timestamped lines to a file opened by the constructor and held until
 * Dispose. Write and Dispose share one lock and the nullable writer, so the parts of an entry stay
 * together when threads log at once, and a Write after Dispose does nothing.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Appends log lines to a file, flushed per line so nothing is lost when the process dies.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_Lock = new();
    private StreamWriter? m_Writer;

    public FileLogSink(string path)
    {
        Path = path;
        // A bare file name gives an empty folder, which CreateDirectory would reject.
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // FileMode.Create empties an existing file, so the log starts afresh with each sink.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        string stamp = entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (m_Lock)
        {
            if (m_Writer == null)
                return;
            m_Writer.Write(stamp);
            m_Writer.Write(' ');
            m_Writer.WriteLine(LogFormat.Line(entry));
            // Only these two types get their stack trace written, even if another entry carries
            // one.
            if (entry.Type is LogType.Exception or LogType.Error && entry.StackTrace.Length > 0)
                m_Writer.WriteLine(entry.StackTrace);
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
    }
}
