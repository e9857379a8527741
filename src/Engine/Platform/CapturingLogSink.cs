/*
 * Appends log entries to a list under one lock, so several threads may write at once, and gives
 * readers copies to search.
 */
namespace Engine;

/// <summary>Keeps log lines in memory, for tests and for tools that inspect what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object m_Lock = new();
    private readonly List<LogEntry> m_Entries = new();

    public void Write(in LogEntry entry)
    {
        lock (m_Lock)
            m_Entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // The copy is made inside the lock, so callers can enumerate it while others write or
            // clear. Each read copies the whole list, so keep the result when looping.
            lock (m_Lock)
                return m_Entries.ToArray();
        }
    }

    /// <summary>
    /// The snapshot is taken when this is called, though filtering runs during enumeration; later
    /// entries do not appear.
    /// </summary>
    public IEnumerable<string> Messages(LogType? type = null) =>
        Entries.Where(e => type == null || e.Type == type).Select(e => e.Message);

    public bool Contains(string text, LogType? type = null) => Messages(type).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (m_Lock)
            m_Entries.Clear();
    }
}
