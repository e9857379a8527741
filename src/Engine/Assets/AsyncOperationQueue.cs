namespace Engine;

/// <summary>The operations in flight; the frame loop finishes them on the main thread.</summary>
internal static class AsyncOperationQueue
{
    private static readonly object s_Lock = new();
    private static readonly List<AsyncOperation> s_Pending = new();

    public static int Count
    {
        get
        {
            lock (s_Lock)
                return s_Pending.Count;
        }
    }

    public static void Add(AsyncOperation operation)
    {
        lock (s_Lock)
            s_Pending.Add(operation);
    }

    /// <summary>Polls every operation that was pending when the frame began, in start order.</summary>
    public static void Update()
    {
        AsyncOperation[] batch;
        lock (s_Lock)
            batch = s_Pending.ToArray();
        foreach (var operation in batch)
        {
            if (!operation.Poll())
                continue;
            lock (s_Lock)
                s_Pending.Remove(operation);
        }
    }

    public static void Reset()
    {
        lock (s_Lock)
            s_Pending.Clear();
    }
}
