namespace Pack;

/// <summary>
/// Maps the keys written in sources to saved field names: the exact name, else "m_" followed by
/// the key with a capital first letter ("anchorMin" is m_AnchorMin), else a case-insensitive match;
/// transforms also take "position", "rotation" and "scale".
/// </summary>
public static class FieldNames
{
    private static readonly Dictionary<string, string> s_TransformAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["position"] = "m_LocalPosition",
        ["rotation"] = "m_LocalRotation",
        ["scale"] = "m_LocalScale",
    };

    public static string? Resolve(Type type, string key)
    {
        var names = Engine.SerializedFields.Of(type).Select(f => f.Name).ToList();
        if (names.Contains(key))
            return key;
        if (typeof(Engine.Transform).IsAssignableFrom(type) && s_TransformAliases.TryGetValue(key, out var alias))
            return alias;
        if (key.Length > 0)
        {
            string prefixed = "m_" + char.ToUpperInvariant(key[0]) + key[1..];
            if (names.Contains(prefixed))
                return prefixed;
        }
        return names.FirstOrDefault(n => string.Equals(n.StartsWith("m_", StringComparison.Ordinal) ? n[2..] : n, key, StringComparison.OrdinalIgnoreCase));
    }
}
