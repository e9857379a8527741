namespace Engine;

/// <summary>
/// Lists lent for the length of one piece of work (and given back after it), so per-frame passes that may run
/// inside one another (a camera drawn from another camera's hook) need neither a shared list nor a new one.
/// </summary>
internal static class ListPool<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? s_Free;

    public static List<T> Rent() => s_Free is { Count: > 0 } free ? free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        (s_Free ??= new Stack<List<T>>()).Push(list);
    }
}
