namespace Engine;

/// <summary>
/// The handlers of an event, kept while the event is unchanged: a delegate's invocation list is a new array
/// each time it is asked for, and the loop runs its phases every frame.
/// </summary>
internal sealed class HandlerList
{
    private Delegate? m_Source;
    private Delegate[] m_Handlers = Array.Empty<Delegate>();

    public Delegate[] Of(Delegate? source)
    {
        if (!ReferenceEquals(source, m_Source))
        {
            m_Source = source;
            m_Handlers = source?.GetInvocationList() ?? Array.Empty<Delegate>();
        }
        return m_Handlers;
    }
}
