namespace Kelvo.UI;

/// <summary>Recycled emoji tuples (per thread; the UI uses the main thread's).</summary>
public static class EmojiTuplePool
{
    [ThreadStatic] private static List<EmojiTuple>? m_TuplePool;

    private static List<EmojiTuple> Pool => m_TuplePool ??= new List<EmojiTuple>();

    internal static int Count => Pool.Count;

    public static EmojiTuple Create(int pos, string emoji)
    {
        var pool = Pool;
        if (pool.Count == 0)
            return new EmojiTuple(pos, emoji);
        var tuple = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        tuple.pos = pos;
        tuple.emoji = emoji;
        return tuple;
    }

    public static void Release(EmojiTuple? tuple)
    {
        if (tuple == null)
            return;
        tuple.emoji = string.Empty;
        Pool.Add(tuple);
    }

    /// <summary>Releases the list's tuples from the last to the first, emptying the list.</summary>
    public static void Release(List<EmojiTuple>? list)
    {
        if (list == null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Release(list[i]);
            list.RemoveAt(i);
        }
    }
}
