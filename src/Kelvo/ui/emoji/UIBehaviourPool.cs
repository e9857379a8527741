using Engine;

namespace Kelvo.UI;

/// <summary>A pool of UI components on their own objects: released ones are deactivated and reused, the last released first.</summary>
public sealed class UIBehaviourPool<T> where T : Component
{
    private readonly List<T> pool = new();

    public int Count => pool.Count;

    /// <summary>A pooled component, activated again, or a new one on a new object under <paramref name="parent"/>.</summary>
    public T Create(Transform parent)
    {
        while (pool.Count > 0)
        {
            var item = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!item.IsAlive())
                continue;
            item.SceneObject.SetActive(true);
            return item;
        }
        var obj = SceneObject.CreateUI(typeof(T).Name, parent);
        return obj.AddComponent<T>();
    }

    public void Release(T item)
    {
        if (!item.IsAlive())
            return;
        item.SceneObject.SetActive(false);
        pool.Add(item);
    }

    /// <summary>Releases every entry, from the last to the first, emptying the list.</summary>
    public void Release(List<T>? list) => Release(list, list?.Count ?? 0);

    /// <summary>Releases the last <paramref name="count"/> entries, from the last, removing them from the list.</summary>
    public void Release(List<T>? list, int count)
    {
        if (list == null)
            return;
        for (int i = 0; i < count && list.Count > 0; i++)
        {
            var item = list[^1];
            list.RemoveAt(list.Count - 1);
            Release(item);
        }
    }
}
