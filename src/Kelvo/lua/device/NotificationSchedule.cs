namespace Kelvo;

/// <summary>
/// Scheduled notifications by fire time (real seconds): one-shot ones leave when they fire, looping ones
/// fire again every interval. A looping notification needs an interval above 0.
/// </summary>
public sealed class NotificationSchedule
{
    private readonly List<Entry> m_Entries = new();

    public int Count => m_Entries.Count;

    /// <summary>Schedules a request at <paramref name="now"/>; false (and nothing scheduled) for a looping one with a time of 0 or less.</summary>
    public bool Add(NotificationRequest request, double now)
    {
        if (request.Loop && request.Time <= 0)
            return false;
        double interval = request.Loop ? request.Time : 0;
        m_Entries.Add(new Entry(request.Content, now + Math.Max(0, request.Time), interval));
        return true;
    }

    /// <summary>The texts due at <paramref name="now"/>, in firing order; a looping one fires once per call and moves on by whole intervals.</summary>
    public List<string> TakeDue(double now)
    {
        var due = new List<string>();
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var entry = m_Entries[i];
            if (entry.FireAt > now)
                continue;
            due.Add(entry.Content);
            if (entry.Interval > 0)
            {
                double missed = Math.Floor((now - entry.FireAt) / entry.Interval) + 1;
                m_Entries[i] = entry with { FireAt = entry.FireAt + missed * entry.Interval };
            }
            else
            {
                m_Entries.RemoveAt(i--);
            }
        }
        return due;
    }

    public void Clear() => m_Entries.Clear();

    private readonly record struct Entry(string Content, double FireAt, double Interval);
}
