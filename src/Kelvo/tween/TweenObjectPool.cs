namespace Kelvo.Tween;

/// <summary>A free list of tween objects or handles: the most recently recycled object is reused first.</summary>
public sealed class TweenObjectPool<T> where T : class, IRecyclable, new()
{
    private readonly Stack<T> m_Pool = new();

    public int Count => m_Pool.Count;

    public T Create() => m_Pool.Count > 0 ? m_Pool.Pop() : new T();

    /// <summary>Clears the object and keeps it for reuse.</summary>
    public void Recycle(T obj)
    {
        obj.Clear();
        m_Pool.Push(obj);
    }
}
