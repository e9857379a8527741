namespace Engine;

/// <summary>
/// Keeps the presses and releases of keys and buttons that arrived between two frames, so that each
/// frame can report one of them: a press and a release within one frame become a press in that frame
/// and a release in the next, where reading the held state once a frame would show neither. Input
/// sources record what the platform queued and ask <see cref="Next"/> once per key and frame.
/// </summary>
public sealed class PendingTransitions
{
    /// <summary>Transitions kept per key; older ones are dropped past it (a key cannot change faster than frames forever).</summary>
    public const int MAX_PENDING = 16;

    private readonly Dictionary<KeyCode, Queue<bool>> m_Pending = new();
    private readonly HashSet<KeyCode> m_Reported = new();

    /// <summary>Notes that <paramref name="key"/> went down (or up) since the last frame.</summary>
    public void Record(KeyCode key, bool down)
    {
        if (!m_Pending.TryGetValue(key, out var queue))
            m_Pending[key] = queue = new Queue<bool>();
        if (queue.Count == MAX_PENDING)
            queue.Dequeue();
        queue.Enqueue(down);
    }

    /// <summary>
    /// Whether <paramref name="key"/> is to be reported held this frame: the next recorded transition
    /// that changes what was reported, or else what the platform says now (<paramref name="held"/>).
    /// </summary>
    public bool Next(KeyCode key, bool held)
    {
        bool reported = m_Reported.Contains(key);
        if (m_Pending.TryGetValue(key, out var queue))
        {
            while (queue.Count > 0)
            {
                bool down = queue.Dequeue();
                if (down != reported)
                    return Report(key, down);
            }
        }
        return Report(key, held);
    }

    private bool Report(KeyCode key, bool down)
    {
        if (down)
            m_Reported.Add(key);
        else
            m_Reported.Remove(key);
        return down;
    }
}
