using System.Text;

namespace Kelvo.Scripting;

/// <summary>
/// One field of a loaded message type. Message and enum types are referred to by full name and
/// looked up in the schema on use, so that a type loaded later (or loaded again) is the one used.
/// </summary>
internal sealed class PbField
{
    private object? m_Resolved;
    private int m_ResolvedGeneration = -1;

    public PbField(string name, int number, PbFieldType type, bool repeated, bool required, string typeName)
    {
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        Number = number;
        Type = type;
        Repeated = repeated;
        Required = required;
        TypeName = typeName;
    }

    public string Name { get; }

    public byte[] NameBytes { get; }

    public int Number { get; }

    /// <summary>Unknown only until the schema has looked up a type name that came without its kind.</summary>
    public PbFieldType Type { get; set; }

    public bool Repeated { get; }

    public bool Required { get; }

    /// <summary>Full name of the message or enum type, without the leading dot; empty for scalars.</summary>
    public string TypeName { get; }

    /// <summary>Position in the message's field list, ordered by number.</summary>
    public int Index { get; set; }

    /// <summary>Index of the oneof the field belongs to (a proto3 optional field has one of its own), or -1.</summary>
    public int OneofIndex { get; init; } = -1;

    /// <summary>The explicit packed option, when the descriptor has one.</summary>
    public bool? PackedOption { get; init; }

    /// <summary>The file's syntax is "proto3".</summary>
    public bool Proto3 { get; init; }

    /// <summary>The declared default ([default = ...] of proto2) as the descriptor writes it, or null.</summary>
    public string? DefaultText { get; init; }

    /// <summary>The declared default, parsed (long, ulong, double, bool, byte[] or an enum value name); set by the schema.</summary>
    public object? Default { get; set; }

    public bool IsMessage => Type is PbFieldType.Message or PbFieldType.Group;

    /// <summary>Scalars whose values travel as varints or fixed-size words: the ones that can be packed.</summary>
    public bool IsPackable => Type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    public bool IsPacked => Repeated && IsPackable && (Proto3 ? PackedOption != false : PackedOption == true);

    /// <summary>Whether an unset field differs from one set to its default: messages, oneof members and every proto2 field.</summary>
    public bool HasPresence => !Repeated && (IsMessage || OneofIndex >= 0 || !Proto3);

    /// <summary>Decoding fills in the default of a singular scalar that is not in a oneof.</summary>
    public bool FillsDefault => !Repeated && !IsMessage && OneofIndex < 0;

    public PbWireType WireType => Type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWireType.LengthDelimited,
        PbFieldType.Group => PbWireType.StartGroup,
        _ => PbWireType.Varint,
    };

    /// <summary>The message type of a message or group field.</summary>
    public PbMessageType MessageType(PbSchema schema)
    {
        if (m_ResolvedGeneration != schema.Generation)
            Resolve(schema);
        return m_Resolved as PbMessageType ?? throw new PbException("type '" + TypeName + "' of field '" + Name + "' is not loaded");
    }

    /// <summary>The enum type of an enum field.</summary>
    public PbEnumType EnumType(PbSchema schema)
    {
        if (m_ResolvedGeneration != schema.Generation)
            Resolve(schema);
        return m_Resolved as PbEnumType ?? throw new PbException("type '" + TypeName + "' of field '" + Name + "' is not loaded");
    }

    /// <summary>A repeated field of a map entry type is a map.</summary>
    public bool IsMap(PbSchema schema) => Repeated && Type == PbFieldType.Message && MessageType(schema).IsMapEntry;

    private void Resolve(PbSchema schema)
    {
        m_Resolved = Type == PbFieldType.Enum ? schema.FindEnum(TypeName) : schema.FindMessage(TypeName);
        m_ResolvedGeneration = schema.Generation;
    }
}
