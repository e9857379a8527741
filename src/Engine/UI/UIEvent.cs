namespace Engine;

/// <summary>A list of listeners called in the order they were added; a listener that throws is logged and the rest still run.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener != null)
            m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in m_Listeners.ToArray())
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
