namespace Kelvo.Scripting;

/// <summary>A message type of a loaded schema: its fields by number order, by name and by number.</summary>
internal sealed class PbMessageType
{
    private readonly Dictionary<string, PbField> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> m_ByNumber = new();

    public PbMessageType(string fullName, bool isMapEntry, IEnumerable<PbField> fields, int oneofCount)
    {
        FullName = fullName;
        IsMapEntry = isMapEntry;
        Fields = fields.OrderBy(f => f.Number).ToArray();
        var members = new List<PbField>[oneofCount];
        for (int i = 0; i < Fields.Length; i++)
        {
            var field = Fields[i];
            field.Index = i;
            if (!m_ByName.TryAdd(field.Name, field))
                throw new PbException("message '" + fullName + "' has two fields named '" + field.Name + "'");
            if (!m_ByNumber.TryAdd(field.Number, field))
                throw new PbException("message '" + fullName + "' has two fields numbered " + field.Number);
            if (field.OneofIndex >= oneofCount)
                throw new PbException("field '" + field.Name + "' of '" + fullName + "' names a oneof that does not exist");
            if (field.OneofIndex >= 0)
                (members[field.OneofIndex] ??= new List<PbField>()).Add(field);
        }
        OneofMembers = members.Select(list => list?.ToArray() ?? Array.Empty<PbField>()).ToArray();
    }

    /// <summary>The name with its package and outer messages ("demo.LoginReply").</summary>
    public string FullName { get; }

    /// <summary>The generated entry type of a map field (key = 1, value = 2).</summary>
    public bool IsMapEntry { get; }

    /// <summary>Ordered by field number, the order in which encoding writes them.</summary>
    public PbField[] Fields { get; }

    /// <summary>The fields of each oneof, by oneof index.</summary>
    public PbField[][] OneofMembers { get; }

    public PbField? FieldNamed(string name) => m_ByName.GetValueOrDefault(name);

    public PbField? FieldNumbered(int number) => m_ByNumber.GetValueOrDefault(number);
}
