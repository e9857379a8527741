namespace Engine;

/// <summary>Knows which thread runs the engine loop; work from other threads is queued to it.</summary>
public static class MainThread
{
    private static int s_ThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_ThreadId;

    /// <summary>Makes the calling thread the main thread; the engine loop binds the thread that steps it.</summary>
    public static void Bind() => s_ThreadId = Environment.CurrentManagedThreadId;
}
