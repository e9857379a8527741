namespace Engine;

/// <summary>
/// A template or a scene as data: objects listed parents first, each with its components. Objects
/// and components share one id space, so fields can refer to any of them.
/// </summary>
public sealed class SerializedObjectTree
{
    private int m_NextId;

    public List<SerializedSceneObject> Objects { get; } = new();

    /// <summary>Adds an object under the object at <paramref name="parentIndex"/> (-1 for a root) with its transform.</summary>
    public SerializedSceneObject AddObject(string name, int parentIndex, string transformType, SerializedValue? transformFields = null)
    {
        if (parentIndex < -1 || parentIndex >= Objects.Count)
            throw new ArgumentOutOfRangeException(nameof(parentIndex), "The parent must be added before its children.");
        var obj = new SerializedSceneObject(m_NextId++, name, parentIndex);
        Objects.Add(obj);
        AddComponent(obj, transformType, transformFields);
        return obj;
    }

    public SerializedComponent AddComponent(SerializedSceneObject obj, string typeName, SerializedValue? fields = null)
    {
        var component = new SerializedComponent(m_NextId++, typeName, fields ?? SerializedValue.FromRecord(Array.Empty<SerializedField>()));
        obj.Components.Add(component);
        return component;
    }

    public int IndexOf(SerializedSceneObject obj) => Objects.IndexOf(obj);

    /// <summary>How many objects have no parent.</summary>
    public int RootCount => Objects.Count(o => o.Parent < 0);

    internal void ReserveId(int id) => m_NextId = Math.Max(m_NextId, id + 1);
}
