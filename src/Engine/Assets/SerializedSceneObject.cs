namespace Engine;

/// <summary>An object of a serialised tree. Its first component is its transform.</summary>
public sealed class SerializedSceneObject
{
    public SerializedSceneObject(int id, string name, int parent)
    {
        Id = id;
        Name = name;
        Parent = parent;
    }

    public int Id { get; }

    public string Name { get; set; }

    /// <summary>The index of the parent in the tree's object list (always before this one), or -1 for a root.</summary>
    public int Parent { get; }

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public List<SerializedComponent> Components { get; } = new();
}
