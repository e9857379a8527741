/*
 * Holds the types that PbLibrary's functions look up by name, in one dictionary for messages and
 * one for enums, both compared ordinally. Load parses a descriptor set into types that are not yet
 * visible, lets Check resolve and validate each of their fields, and only then copies them into
 * the dictionaries. A full name lives in at most one of the two, so a lookup has one answer.
 * Generation counts up after each change, which makes type lookups kept elsewhere stale. Failures
 * leave as PbException, which PbLibrary turns into an error result for the script.
 */
using System.Globalization;
using System.Text;

namespace Kelvo.Scripting;

/// <summary>
/// The message and enum types loaded into one Lua state's "pb" library. A load is all or nothing:
/// the new types are checked against what is loaded already (every referenced type must be known,
/// every default must parse) before any of them replaces a type of the same name.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessageType> m_Messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> m_Enums = new(StringComparer.Ordinal);

    /// <summary>Changes with every load and clear, so that fields look their types up again.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// A live view of the dictionary's keys in no promised order; PbLibrary.Types merges it with
    /// EnumNames and sorts the result.
    /// </summary>
    public IEnumerable<string> MessageNames => m_Messages.Keys;

    public IEnumerable<string> EnumNames => m_Enums.Keys;

    /// <summary>Loads the types of a serialized descriptor set; raises <see cref="PbException"/> and changes nothing on failure.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var set = PbDescriptorSet.Parse(descriptorSet);
        var messages = set.Messages.ToDictionary(m => m.FullName, StringComparer.Ordinal);
        var enums = set.Enums.ToDictionary(e => e.FullName, StringComparer.Ordinal);
        if (set.Messages.Count != messages.Count || set.Enums.Count != enums.Count)
            throw new PbException("the descriptor set defines a type twice");
        // This check keeps the two new dictionaries disjoint. Without it the loops below would
        // store such a name as a message and then replace it with the enum.
        foreach (var name in messages.Keys.Where(enums.ContainsKey))
            throw new PbException("'" + name + "' is defined as a message and as an enum");
        // Every field must pass before the first dictionary write further down, because nothing
        // here rolls back. Check does write to fields, but only to those of the new set, which are
        // dropped if it throws.
        foreach (var message in set.Messages)
        {
            foreach (var field in message.Fields)
                Check(message, field, messages, enums);
        }
        foreach (var (name, message) in messages)
        {
            // A message may replace an enum of the same name, so the old entry has to leave the
            // other dictionary. If "demo.A" was an enum and is now a message, keeping both would
            // let FindEnum still find the old type. The loop below does the reverse.
            m_Enums.Remove(name);
            m_Messages[name] = message;
        }
        foreach (var (name, type) in enums)
        {
            m_Messages.Remove(name);
            m_Enums[name] = type;
        }
        Generation++;
    }

    public void Clear()
    {
        m_Messages.Clear();
        m_Enums.Clear();
        Generation++;
    }

    public PbMessageType? FindMessage(string name) => m_Messages.GetValueOrDefault(Strip(name));

    public PbEnumType? FindEnum(string name) => m_Enums.GetValueOrDefault(Strip(name));

    /// <summary>The message type named by a script ("demo.LoginRequest" or ".demo.LoginRequest").</summary>
    public PbMessageType Message(string name) =>
        FindMessage(name) ?? throw new PbException(FindEnum(name) != null ? "'" + Strip(name) + "' is an enum, not a message" : "unknown message type '" + Strip(name) + "'");

    /// <summary>
    /// Mirrors Message: after a miss it asks the other dictionary, so the error can tell a name of
    /// the wrong kind from an unknown one.
    /// </summary>
    public PbEnumType Enum(string name) =>
        FindEnum(name) ?? throw new PbException(FindMessage(name) != null ? "'" + Strip(name) + "' is a message, not an enum" : "unknown enum type '" + Strip(name) + "'");

    /// <summary>
    /// Removes one leading dot at most, because the dictionary keys are full names without it.
    /// Check looks up a field's TypeName as it stands, so that name must already have the form of
    /// the keys.
    /// </summary>
    private static string Strip(string name) => name.StartsWith('.') ? name[1..] : name;

    /// <summary>
    /// Settles what a field refers to, then parses its default. The order matters: IsMessage and
    /// ParseDefault both depend on the type, which may be Unknown until the first block has run.
    /// </summary>
    private void Check(PbMessageType message, PbField field, Dictionary<string, PbMessageType> messages, Dictionary<string, PbEnumType> enums)
    {
        string where = "field '" + field.Name + "' of '" + message.FullName + "'";
        if (field.TypeName.Length > 0 || field.Type is PbFieldType.Unknown)
        {
            // The answer is the one that will hold after the load: the new set comes first, and a
            // loaded type counts only if the new set does not redefine the name as the other kind.
            // If "demo.A" is loaded as a message and the set defines it as an enum, isMessage is
            // false and isEnum is true.
            bool isMessage = messages.ContainsKey(field.TypeName) || (!enums.ContainsKey(field.TypeName) && m_Messages.ContainsKey(field.TypeName));
            bool isEnum = enums.ContainsKey(field.TypeName) || (!messages.ContainsKey(field.TypeName) && m_Enums.ContainsKey(field.TypeName));
            if (field.Type == PbFieldType.Unknown)
                field.Type = isMessage ? PbFieldType.Message : isEnum ? PbFieldType.Enum : PbFieldType.Unknown;
            // A field still Unknown here matched neither kind, so isMessage is false and the load
            // fails. Types other than Enum that carry a type name must refer to a message.
            bool found = field.Type == PbFieldType.Enum ? isEnum : isMessage;
            if (!found)
                throw new PbException(where + " refers to the type '" + field.TypeName + "', which is not loaded");
        }
        if (field.DefaultText == null)
            return;
        if (field.Repeated || field.IsMessage)
            throw new PbException(where + " has a default but cannot have one");
        field.Default = ParseDefault(field, where, enums);
    }

    /// <summary>A proto2 default as the descriptor writes it: numbers in C syntax, bytes C-escaped, enums by value name.</summary>
    private object ParseDefault(PbField field, string where, Dictionary<string, PbEnumType> enums)
    {
        // The runtime type of the result follows the field type: double for both float types,
        // bool, byte arrays for strings and bytes, the value name for enums, ulong for the
        // unsigned types and long for the rest. Code that reads Default has to unbox to exactly
        // that type.
        string text = field.DefaultText!;
        var invariant = CultureInfo.InvariantCulture;
        switch (field.Type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                // The infinities are matched by hand because the invariant culture spells them
                // "Infinity", so TryParse would refuse "inf".
                return text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, invariant, out double d) ? d : throw BadDefault(where, text),
                };
            case PbFieldType.Bool:
                return text == "true" ? true : text == "false" ? false : throw BadDefault(where, text);
            case PbFieldType.String:
                return Encoding.UTF8.GetBytes(text);
            case PbFieldType.Bytes:
                return Unescape(text) ?? throw BadDefault(where, text);
            case PbFieldType.Enum:
                // The enum may come from the same set, which is not stored yet, so the new types
                // are searched before the loaded ones.
                var type = enums.GetValueOrDefault(field.TypeName) ?? m_Enums.GetValueOrDefault(field.TypeName);
                return type != null && type.TryNumber(text, out _) ? text : throw BadDefault(where, text);
            case PbFieldType.UInt32 or PbFieldType.UInt64 or PbFieldType.Fixed32 or PbFieldType.Fixed64:
                // NumberStyles.None admits digits only, so "-1" or a padded number is refused for
                // an unsigned field.
                return ulong.TryParse(text, NumberStyles.None, invariant, out ulong u) ? u : throw BadDefault(where, text);
            default:
                return long.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out long l) ? l : throw BadDefault(where, text);
        }
    }

    private static PbException BadDefault(string where, string text) => new(where + " has the default '" + text + "', which is not a value of its type");

    /// <summary>Undoes the C escaping of a bytes default (\n, \", \\, \ooo, \xhh...); null when malformed.</summary>
    private static byte[]? Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        // Works on UTF-8 bytes rather than characters, so text outside ASCII that is not escaped
        // passes through as its encoded bytes.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != '\\')
            {
                output.Add(bytes[i]);
                continue;
            }
            // A backslash as the last byte escapes nothing, so the text is malformed.
            if (++i >= bytes.Length)
                return null;
            byte c = bytes[i];
            switch ((char)c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'a': output.Add(7); break;
                case 'b': output.Add(8); break;
                case 'f': output.Add(12); break;
                case 'v': output.Add(11); break;
                case '\\' or '\'' or '"' or '?': output.Add(c); break;
                case 'x':
                    int hex = 0, digits = 0;
                    // Takes two digits at most and leaves i on the last one used, since the for
                    // loop steps past it. For \x41 the value goes 4, then 4 * 16 + 1 = 65.
                    while (digits < 2 && i + 1 < bytes.Length && Uri.IsHexDigit((char)bytes[i + 1]))
                    {
                        hex = hex * 16 + Convert.ToInt32(((char)bytes[++i]).ToString(), 16);
                        digits++;
                    }
                    if (digits == 0)
                        return null;
                    output.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    int octal = c - '0';
                    // The first digit is already in octal, so up to two more follow. For \101 the
                    // value goes 1, 8, 65; a digit after the third is ordinary text.
                    for (int n = 0; n < 2 && i + 1 < bytes.Length && bytes[i + 1] is >= (byte)'0' and <= (byte)'7'; n++)
                        octal = octal * 8 + (bytes[++i] - '0');
                    output.Add((byte)octal);
                    break;
                default:
                    return null;
            }
        }
        return output.ToArray();
    }
}
