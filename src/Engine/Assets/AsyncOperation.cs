namespace Engine;

/// <summary>
/// Work that finishes on a later frame. Its result is made on the main thread at the start of a
/// frame; <see cref="IsDone"/> is never true within the call that started it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? m_Completed;

    internal AsyncOperation()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 exactly when done.</summary>
    public float Progress { get; private protected set; }

    /// <summary>Raised on the main thread when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null)
                return;
            if (IsDone)
                Guard(value);
            else
                m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Called on the main thread once a frame until it returns true; then the operation is done.</summary>
    private protected virtual bool TryFinish() => true;

    internal bool Poll()
    {
        bool finished;
        try
        {
            finished = TryFinish();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            finished = true;
        }
        if (!finished)
            return false;
        Progress = 1f;
        IsDone = true;
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers != null)
        {
            foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
                Guard(handler);
        }
        return true;
    }

    /// <summary>Queues the operation for the frame loop.</summary>
    private protected void Start() => AsyncOperationQueue.Add(this);

    private void Guard(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
