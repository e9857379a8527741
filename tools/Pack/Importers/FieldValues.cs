using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// JSON to saved values. Plain JSON maps to the obvious kinds (the loader converts to the field's
/// type); two object forms are references: {"ref": "Path/To/Node"} (optionally with "component":
/// "Type") to an object of the same tree, and {"asset": "data/ui/..."} to a packed asset.
/// </summary>
public sealed class FieldValues
{
    private readonly PackContext m_Context;
    private readonly Func<string, string?, int?> m_TreeReference;
    private readonly string m_Origin;

    /// <param name="treeReference">The tree id of the object at a path (and of its component of a type), or null.</param>
    public FieldValues(PackContext context, Func<string, string?, int?> treeReference, string origin)
    {
        m_Context = context;
        m_TreeReference = treeReference;
        m_Origin = origin;
    }

    /// <summary>The record of a component's "fields", with keys mapped to the type's saved fields when the type is known.</summary>
    public SerializedValue Record(JsonElement? fields, Type? type, string typeName)
    {
        var result = new List<SerializedField>();
        if (fields == null)
            return SerializedValue.FromRecord(result);
        if (fields.Value.ValueKind != JsonValueKind.Object)
            throw new PackException($"the fields of {typeName} must be an object");
        foreach (var property in fields.Value.EnumerateObject())
        {
            string name = type == null ? property.Name : FieldNames.Resolve(type, property.Name) ?? Unknown(typeName, property.Name);
            result.Add(new SerializedField(name, Value(property.Value)));
        }
        return SerializedValue.FromRecord(result);
    }

    public SerializedValue Value(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Null => SerializedValue.Null,
        JsonValueKind.True => SerializedValue.FromBool(true),
        JsonValueKind.False => SerializedValue.FromBool(false),
        JsonValueKind.String => SerializedValue.FromString(json.GetString()),
        JsonValueKind.Number => json.TryGetInt64(out long whole) ? SerializedValue.FromInt(whole) : SerializedValue.FromDouble(json.GetDouble()),
        JsonValueKind.Array => SerializedValue.FromArray(json.EnumerateArray().Select(Value).ToList()),
        JsonValueKind.Object => ObjectValue(json),
        _ => throw new PackException($"unsupported value {json}"),
    };

    private SerializedValue ObjectValue(JsonElement json)
    {
        if (json.Get("ref") is { } path)
        {
            string? component = json.Get("component")?.GetString();
            int id = m_TreeReference(path.GetString() ?? string.Empty, component)
                     ?? throw new PackException($"the reference {json} names nothing in the tree");
            return SerializedValue.FromObject(id);
        }
        if (json.Get("asset") is { } asset)
            return SerializedValue.FromAsset(m_Context.Reference(asset.GetString() ?? string.Empty));
        return SerializedValue.FromRecord(json.EnumerateObject().Select(p => new SerializedField(p.Name, Value(p.Value))).ToList());
    }

    private string Unknown(string typeName, string key)
    {
        m_Context.Warn(m_Origin, $"{typeName} has no saved field \"{key}\"; it is written as given");
        return key;
    }
}
