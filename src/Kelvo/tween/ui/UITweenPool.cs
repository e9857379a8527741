using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>A bounded stack of UI tween objects: beyond <see cref="SetMaxCount"/> (10 by default) released objects are dropped.</summary>
public sealed class UITweenPool<T> where T : class, IRecyclable, new()
{
    private readonly List<T> m_Pool = new();
    private int m_MaxCount = 10;

    public int Count => m_Pool.Count;

    public void SetMaxCount(int count) => m_MaxCount = Math.Max(0, count);

    public T Create()
    {
        if (m_Pool.Count == 0)
            return new T();
        var obj = m_Pool[^1];
        m_Pool.RemoveAt(m_Pool.Count - 1);
        return obj;
    }

    /// <summary>Clears the object and keeps it while fewer than the maximum are pooled.</summary>
    public void Release(T obj)
    {
        obj.Clear();
        if (m_Pool.Count < m_MaxCount)
            m_Pool.Add(obj);
    }
}
