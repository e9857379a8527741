using Engine;

namespace Kelvo.UI;

/// <summary>The pool of run lists used by the tag mode of the text component.</summary>
public static class UIListPool
{
    public const int CACHE_COUNT = 100;

    [ThreadStatic] private static List<List<StringInfo>>? m_Queue;

    private static List<List<StringInfo>> Queue => m_Queue ??= new List<List<StringInfo>>();

    internal static int PooledCount => Queue.Count;

    public static List<StringInfo> Create()
    {
        var queue = Queue;
        if (queue.Count == 0)
            return new List<StringInfo>();
        var list = queue[^1];
        queue.RemoveAt(queue.Count - 1);
        list.Clear();
        return list;
    }

    /// <summary>Clears the list and keeps it while fewer than <see cref="CACHE_COUNT"/> are pooled; otherwise drops it.</summary>
    public static void Release(List<StringInfo>? list)
    {
        if (list == null)
            return;
        list.Clear();
        var queue = Queue;
        if (queue.Count < CACHE_COUNT && !queue.Contains(list))
            queue.Add(list);
    }

    /// <summary>The string the generator draws: a line feed per line-break run, the tagged text of every other run.</summary>
    public static string GetString(List<StringInfo> list)
    {
        var sb = UIStringBuilder.Create();
        foreach (var run in list)
        {
            if (run.isNewLine)
                sb.Append(ConstChar.NEW_LINE);
            else
                run.AppendTabString(sb);
        }
        return UIStringBuilder.GetStringAndRelease(sb);
    }

    public static void Log(List<StringInfo> list)
    {
        foreach (var run in list)
            Engine.Log.Info(run.ToString());
    }
}
