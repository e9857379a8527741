using Engine;

namespace Game.Host;

/// <summary>Watches the log for a line containing a text; safe to write from any thread.</summary>
public sealed class UntilWatcher : ILogSink
{
    private readonly string m_Text;
    private volatile bool m_Seen;

    public UntilWatcher(string text)
    {
        m_Text = text;
    }

    public bool Seen => m_Seen;

    public void Write(in LogEntry entry)
    {
        if (!m_Seen && entry.Message.Contains(m_Text, StringComparison.Ordinal))
            m_Seen = true;
    }
}
