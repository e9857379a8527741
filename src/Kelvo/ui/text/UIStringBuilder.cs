using System.Text;

namespace Kelvo.UI;

/// <summary>
/// The string-builder pool shared by the text code, so layout and mesh building create no builders
/// after warm-up. The UI runs on the main thread; the pool is kept per thread so that text measured
/// elsewhere (tools, tests) never shares a builder.
/// </summary>
public static class UIStringBuilder
{
    public const int CACHE_COUNT = 100;

    [ThreadStatic] private static List<StringBuilder>? m_Queue;

    private static List<StringBuilder> Queue => m_Queue ??= new List<StringBuilder>();

    internal static int PooledCount => Queue.Count;

    public static StringBuilder Create()
    {
        var queue = Queue;
        if (queue.Count == 0)
            return new StringBuilder();
        var sb = queue[^1];
        queue.RemoveAt(queue.Count - 1);
        sb.Clear();
        return sb;
    }

    /// <summary>
    /// Clears the builder and keeps it while fewer than <see cref="CACHE_COUNT"/> are pooled. A builder
    /// released twice is pooled once, so two later users never share it.
    /// </summary>
    public static void Release(StringBuilder? sb)
    {
        if (sb == null)
            return;
        sb.Clear();
        var queue = Queue;
        if (queue.Count < CACHE_COUNT && !queue.Contains(sb))
            queue.Add(sb);
    }

    public static string GetStringAndRelease(StringBuilder sb)
    {
        string text = sb.ToString();
        Release(sb);
        return text;
    }
}
