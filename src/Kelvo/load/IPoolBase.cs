namespace Kelvo.Load;

/// <summary>A pool of loaded things by name.</summary>
public interface IPoolBase<T>
{
    void Add(string name, T item);

    void Remove(string key);

    void Update();
}
