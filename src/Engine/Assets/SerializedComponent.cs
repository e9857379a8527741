namespace Engine;

/// <summary>A component of a serialised object: its type by name, its id in the tree and its saved fields.</summary>
public sealed class SerializedComponent
{
    public SerializedComponent(int id, string typeName, SerializedValue fields)
    {
        Id = id;
        TypeName = typeName;
        Fields = fields;
    }

    public int Id { get; }

    /// <summary>The type's full name, or its simple name when the writer does not have the type.</summary>
    public string TypeName { get; }

    /// <summary>A record of the saved fields by name.</summary>
    public SerializedValue Fields { get; set; }
}
