/*
 * Reads a serialized descriptor set into flat lists of message types, enum types and file names.
 * Parse passes each file to ReadFile, which reads its messages and enums through ReadMessage and
 * ReadEnum; ReadMessage calls itself for nested types and ReadField for fields. Files and messages
 * are read in two passes: the first notes where the inner parts lie, the second parses them once
 * the name, package and syntax they depend on are known. References to other types are kept as
 * names and not looked up here.
 */
using System.Text;

namespace Kelvo.Scripting;

/// <summary>
/// The message and enum types of a serialized descriptor set (what protoc writes with
/// --descriptor_set_out), read with the library's own wire reader. Only what encoding and decoding
/// need is read: names, fields, nested types, enums, oneofs, map entries, packed options, defaults
/// and the file's syntax. Files of an edition are refused: only "proto2" and "proto3" are known.
/// </summary>
internal sealed class PbDescriptorSet
{
    // Field numbers of the descriptor messages.
    private const int SET_FILE = 1;
    /// <summary>
    /// These numbers are fixed by protobuf's descriptor format and must match it; a wrong one would
    /// make the reader skip or misread that part without an error.
    /// </summary>
    private const int FILE_NAME = 1, FILE_PACKAGE = 2, FILE_MESSAGE = 4, FILE_ENUM = 5, FILE_SYNTAX = 12, FILE_EDITION = 14;
    private const int MESSAGE_NAME = 1, MESSAGE_FIELD = 2, MESSAGE_NESTED = 3, MESSAGE_ENUM = 4, MESSAGE_OPTIONS = 7, MESSAGE_ONEOF = 8;
    private const int MESSAGE_OPTIONS_MAP_ENTRY = 7;
    private const int FIELD_NAME = 1, FIELD_NUMBER = 3, FIELD_LABEL = 4, FIELD_TYPE = 5, FIELD_TYPE_NAME = 6, FIELD_DEFAULT = 7,
        FIELD_OPTIONS = 8, FIELD_ONEOF = 9, FIELD_PROTO3_OPTIONAL = 17;
    private const int FIELD_OPTIONS_PACKED = 2;
    private const int ENUM_NAME = 1, ENUM_VALUE = 2;
    private const int VALUE_NAME = 1, VALUE_NUMBER = 2;
    private const int LABEL_REQUIRED = 2, LABEL_REPEATED = 3;

    /// <summary>
    /// Nested types are listed here too, under their full names, with a parent ahead of its nested
    /// types.
    /// </summary>
    public List<PbMessageType> Messages { get; } = new();

    public List<PbEnumType> Enums { get; } = new();

    public List<string> Files { get; } = new();

    /// <summary>
    /// Empty data gives an empty set. A PbException from any file ends the whole parse, so no
    /// partial set is returned.
    /// </summary>
    public static PbDescriptorSet Parse(ReadOnlySpan<byte> data)
    {
        var set = new PbDescriptorSet();
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            if (number == SET_FILE && wire == PbWireType.LengthDelimited)
                set.ReadFile(reader.ReadLengthDelimited());
            else
                reader.Skip(wire, number);
        }
        return set;
    }

    private void ReadFile(ReadOnlySpan<byte> data)
    {
        string name = string.Empty, package = string.Empty, syntax = string.Empty;
        bool edition = false;
        // Ranges are stored because spans cannot be put in a list, and parsing has to wait: the
        // fields of a message may come in any order, so package or syntax can follow the types.
        var messages = new List<Range>();
        var enums = new List<Range>();
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            // The position after the tag, at the length prefix. With the tag at 0 and a payload of
            // 5 bytes, the range is 1..7: one prefix byte and five of payload, which Payload later
            // unwraps.
            int start = reader.Position;
            switch (number, wire)
            {
                case (FILE_NAME, PbWireType.LengthDelimited):
                    name = Text(reader.ReadLengthDelimited());
                    break;
                case (FILE_PACKAGE, PbWireType.LengthDelimited):
                    package = Text(reader.ReadLengthDelimited());
                    break;
                case (FILE_SYNTAX, PbWireType.LengthDelimited):
                    syntax = Text(reader.ReadLengthDelimited());
                    break;
                case (FILE_MESSAGE, PbWireType.LengthDelimited):
                case (FILE_ENUM, PbWireType.LengthDelimited):
                    reader.ReadLengthDelimited();
                    (number == FILE_MESSAGE ? messages : enums).Add(start..reader.Position);
                    break;
                // Matched with any wire type, since the mere presence of an edition is enough to
                // refuse the file.
                case (FILE_EDITION, _):
                    edition = true;
                    reader.Skip(wire, number);
                    break;
                default:
                    reader.Skip(wire, number);
                    break;
            }
        }
        // Checked after the loop so that the message can give the file's name, wherever that was
        // stored, and before any type is added.
        if (edition || syntax == "editions")
            throw new PbException("file '" + name + "' uses editions, which are not supported (proto2 and proto3 are)");
        if (syntax is not ("" or "proto2" or "proto3"))
            throw new PbException("file '" + name + "' has the unknown syntax '" + syntax + "'");
        Files.Add(name);
        // A file without a syntax statement counts as proto2, so only an explicit "proto3" sets
        // this.
        bool proto3 = syntax == "proto3";
        foreach (var range in messages)
            ReadMessage(Payload(data[range]), package, proto3);
        foreach (var range in enums)
            ReadEnum(Payload(data[range]), package, proto3);
    }

    /// <summary>
    /// The scope is the package for a top-level message and the parent's full name for a nested
    /// one: package "game", message "Item" and nested "Slot" give "game.Item.Slot".
    /// </summary>
    private void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3)
    {
        string name = string.Empty;
        bool mapEntry = false;
        int oneofs = 0;
        var fields = new List<Range>();
        var nested = new List<Range>();
        var enums = new List<Range>();
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            int start = reader.Position;
            switch (number, wire)
            {
                case (MESSAGE_NAME, PbWireType.LengthDelimited):
                    name = Text(reader.ReadLengthDelimited());
                    break;
                case (MESSAGE_FIELD, PbWireType.LengthDelimited):
                case (MESSAGE_NESTED, PbWireType.LengthDelimited):
                case (MESSAGE_ENUM, PbWireType.LengthDelimited):
                    reader.ReadLengthDelimited();
                    (number == MESSAGE_FIELD ? fields : number == MESSAGE_NESTED ? nested : enums).Add(start..reader.Position);
                    break;
                case (MESSAGE_OPTIONS, PbWireType.LengthDelimited):
                    // An option that is not set reads as null, and comparing with true turns that
                    // into false.
                    mapEntry = ReadBoolOption(reader.ReadLengthDelimited(), MESSAGE_OPTIONS_MAP_ENTRY) == true;
                    break;
                case (MESSAGE_ONEOF, PbWireType.LengthDelimited):
                    // Only the number of oneofs matters, as fields refer to them by index; the
                    // oneof's own contents are read past.
                    reader.ReadLengthDelimited();
                    oneofs++;
                    break;
                default:
                    reader.Skip(wire, number);
                    break;
            }
        }
        string fullName = Qualify(scope, name);
        var parsed = new List<PbField>();
        foreach (var range in fields)
            parsed.Add(ReadField(Payload(data[range]), fullName, proto3));
        // Built after the loop because the full name, the fields and the oneof count are all
        // complete only then.
        Messages.Add(new PbMessageType(fullName, mapEntry, parsed, oneofs));
        foreach (var range in nested)
            ReadMessage(Payload(data[range]), fullName, proto3);
        foreach (var range in enums)
            ReadEnum(Payload(data[range]), fullName, proto3);
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, string message, bool proto3)
    {
        string name = string.Empty, typeName = string.Empty;
        string? defaultText = null;
        // Starting values for what the descriptor leaves out: label 1 is neither repeated nor
        // required, and oneof -1 means no oneof, which PbDecoder tests with OneofIndex >= 0. A
        // missing number stays 0 and is refused below.
        long number = 0, label = 1, type = 0, oneof = -1;
        bool? packed = null;
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (tag, wire) = reader.ReadTag();
            switch (tag, wire)
            {
                case (FIELD_NAME, PbWireType.LengthDelimited):
                    name = Text(reader.ReadLengthDelimited());
                    break;
                case (FIELD_NUMBER, PbWireType.Varint):
                    number = (long)reader.ReadVarint();
                    break;
                case (FIELD_LABEL, PbWireType.Varint):
                    label = (long)reader.ReadVarint();
                    break;
                case (FIELD_TYPE, PbWireType.Varint):
                    type = (long)reader.ReadVarint();
                    break;
                case (FIELD_TYPE_NAME, PbWireType.LengthDelimited):
                    // References written with a leading dot, as in ".game.Item", are brought to
                    // the form Qualify produces, "game.Item".
                    typeName = Text(reader.ReadLengthDelimited()).TrimStart('.');
                    break;
                case (FIELD_DEFAULT, PbWireType.LengthDelimited):
                    // Kept as text, with null for no declared default, so that an empty default
                    // string remains distinct from none.
                    defaultText = Text(reader.ReadLengthDelimited());
                    break;
                case (FIELD_OPTIONS, PbWireType.LengthDelimited):
                    // Three states: null when the option is not set, otherwise the stated true or
                    // false.
                    packed = ReadBoolOption(reader.ReadLengthDelimited(), FIELD_OPTIONS_PACKED);
                    break;
                case (FIELD_ONEOF, PbWireType.Varint):
                    oneof = (int)reader.ReadVarint();
                    break;
                case (FIELD_PROTO3_OPTIONAL, PbWireType.Varint):
                    // The flag is read only to move past it. Protoc also puts such a field in a
                    // oneof of its own, and that index is what keeps it from being treated as a
                    // plain scalar.
                    reader.ReadVarint();
                    break;
                default:
                    reader.Skip(wire, tag);
                    break;
            }
        }
        // Tested while still a long, so an oversized number cannot wrap into a valid int in the
        // cast below. A varint above the signed range turns negative and is refused as well.
        if (number is < 1 or > 0x1FFFFFFF)
            throw new PbException("field '" + name + "' of '" + message + "' has the number " + number + ", outside 1 to 536870911");
        if (type is < 0 or > (long)PbFieldType.SInt64)
            throw new PbException("field '" + name + "' of '" + message + "' has the unknown type " + type);
        var fieldType = (PbFieldType)type;
        // These kinds mean nothing without the type they refer to. Unknown is accepted as long as
        // a type name is given.
        if ((fieldType is PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum or PbFieldType.Unknown) && typeName.Length == 0)
            throw new PbException("field '" + name + "' of '" + message + "' names no type");
        // Any label other than repeated or required makes a plain singular field.
        return new PbField(name, (int)number, fieldType, label == LABEL_REPEATED, label == LABEL_REQUIRED, typeName)
        {
            OneofIndex = (int)oneof,
            PackedOption = packed,
            Proto3 = proto3,
            DefaultText = defaultText,
        };
    }

    /// <summary>
    /// The values are gathered first because the enum's name, needed to create the type, may come
    /// after them; they are then added in the order read.
    /// </summary>
    private void ReadEnum(ReadOnlySpan<byte> data, string scope, bool proto3)
    {
        string name = string.Empty;
        var values = new List<(string, int)>();
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            if (number == ENUM_NAME && wire == PbWireType.LengthDelimited)
                name = Text(reader.ReadLengthDelimited());
            else if (number == ENUM_VALUE && wire == PbWireType.LengthDelimited)
                values.Add(ReadEnumValue(reader.ReadLengthDelimited()));
            else
                reader.Skip(wire, number);
        }
        // Enums are closed in proto2 and open in proto3, so the file's syntax decides.
        var type = new PbEnumType(Qualify(scope, name), closed: !proto3);
        foreach (var (value, number) in values)
            type.Add(value, number);
        Enums.Add(type);
    }

    private static (string, int) ReadEnumValue(ReadOnlySpan<byte> data)
    {
        string name = string.Empty;
        // Stays 0 when the number is left out. A negative number comes as a 64-bit sign-extended
        // varint, and the cast keeps the low 32 bits, which gives it back.
        int value = 0;
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            if (number == VALUE_NAME && wire == PbWireType.LengthDelimited)
                name = Text(reader.ReadLengthDelimited());
            else if (number == VALUE_NUMBER && wire == PbWireType.Varint)
                value = (int)reader.ReadVarint();
            else
                reader.Skip(wire, number);
        }
        return (name, value);
    }

    /// <summary>A boolean field of an options message, or null when it is not set.</summary>
    private static bool? ReadBoolOption(ReadOnlySpan<byte> data, int field)
    {
        // When the option occurs more than once, the last occurrence wins.
        bool? value = null;
        var reader = new PbWireReader(data);
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            if (number == field && wire == PbWireType.Varint)
                value = reader.ReadVarint() != 0;
            else
                reader.Skip(wire, number);
        }
        return value;
    }

    /// <summary>The payload of a length-delimited value whose bytes (length prefix included) are <paramref name="data"/>.</summary>
    private static ReadOnlySpan<byte> Payload(ReadOnlySpan<byte> data) => new PbWireReader(data).ReadLengthDelimited();

    /// <summary>
    /// Without a package the name stands alone, with no leading dot, which matches the trimmed type
    /// names of fields.
    /// </summary>
    private static string Qualify(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    /// <summary>
    /// Invalid UTF-8 does not throw here; the decoder puts replacement characters in its place.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
