namespace Engine;

/// <summary>
/// A list of listeners called in the order they were added; a listener that throws is logged and the rest still
/// run. Adding or removing makes a new list, so a call goes through the listeners of when it began, and calling
/// allocates nothing.
/// </summary>
public sealed class UIEvent<T>
{
    private Action<T>[] m_Listeners = Array.Empty<Action<T>>();

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action<T> listener)
    {
        if (listener == null)
            return;
        var listeners = new Action<T>[m_Listeners.Length + 1];
        m_Listeners.CopyTo(listeners, 0);
        listeners[^1] = listener;
        m_Listeners = listeners;
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int index = Array.IndexOf(m_Listeners, listener);
        if (index < 0)
            return;
        var listeners = new Action<T>[m_Listeners.Length - 1];
        Array.Copy(m_Listeners, 0, listeners, 0, index);
        Array.Copy(m_Listeners, index + 1, listeners, index, listeners.Length - index);
        m_Listeners = listeners;
    }

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var listener in m_Listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
