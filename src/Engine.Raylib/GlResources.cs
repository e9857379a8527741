namespace Engine.Raylib;

/// <summary>
/// The GL objects the device created, so that they are freed once: when their engine object is
/// destroyed, or all together when the device closes (after which nothing calls GL).
/// </summary>
internal static class GlResources
{
    private static readonly HashSet<GlResource> s_Live = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> s_PendingFrees = new();

    public static bool ContextAlive { get; set; }

    public static int LiveCount => s_Live.Count;

    public static void Track(GlResource resource)
    {
        lock (s_Live)
            s_Live.Add(resource);
    }

    public static void Forget(GlResource resource)
    {
        lock (s_Live)
            s_Live.Remove(resource);
    }

    /// <summary>Frees off the main thread are queued and run here, on the main thread.</summary>
    public static void Defer(Action free) => s_PendingFrees.Enqueue(free);

    public static void RunDeferred()
    {
        while (s_PendingFrees.TryDequeue(out var free))
            free();
    }

    public static void ReleaseAll()
    {
        RunDeferred();
        GlResource[] live;
        lock (s_Live)
            live = s_Live.ToArray();
        foreach (var resource in live)
            resource.Dispose();
    }
}

/// <summary>A GL object owned by the device and freed exactly once.</summary>
internal abstract class GlResource : IDisposable
{
    private bool m_Disposed;

    protected GlResource() => GlResources.Track(this);

    /// <summary>Freed, or left over from a device that has closed: not to be used.</summary>
    public bool IsDisposed => m_Disposed;

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        GlResources.Forget(this);
        if (!GlResources.ContextAlive)
            return;
        if (MainThread.IsCurrent)
            Free();
        else
            GlResources.Defer(Free);
    }

    protected abstract void Free();
}
