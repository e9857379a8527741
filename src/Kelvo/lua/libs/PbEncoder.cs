/*
 * Turns a Lua table into protobuf wire bytes by walking the message type's field list and the
 * table together. Encode sets the Lua state, clears the shared writer and path, then starts
 * WriteMessage, which recurses through WriteField and WriteSingular for nested messages. Scalars
 * end in WriteScalar, which checks the Lua value against the field type before its bytes are
 * written. The writer, path and state are instance fields, so one encoder handles one call at a
 * time. Helpers leave the Lua stack as they found it on success; after an exception, leftover
 * bytes and path entries are cleared by the next Encode.
 */
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Encodes a Lua table as a message of a loaded type. Tables are read raw (no metamethods run). A
/// value that does not fit its field, a key that is not a field, two members of one oneof or a
/// missing required field raises <see cref="PbException"/> with the path of the value
/// ("player.buildings[2].level"). Fields are written in number order; implicit proto3 fields that
/// hold their default are left out; map entries are written in key order, so equal tables give
/// equal bytes.
/// </summary>
internal sealed class PbEncoder
{
    /// <summary>Messages nested deeper than this are refused (a table that contains itself ends here too).</summary>
    public const int MAX_DEPTH = 100;

    /// <summary>
    /// Both limits are exclusive. A double holds 2^63 and 2^64 exactly but not 2^63 - 1, which
    /// would round up to 2^63, so range checks must compare with "less than" against these.
    /// </summary>
    private const double TWO_POW_63 = 9223372036854775808.0;
    private const double TWO_POW_64 = 18446744073709551616.0;

    private readonly PbSchema m_Schema;
    private readonly PbWireWriter m_Writer = new();
    /// <summary>
    /// One entry for each field being written, outermost first, read by Bad to name the failing
    /// value. Index counts from 1 inside a list and is 0 elsewhere; Key is set only while a map
    /// entry is written.
    /// </summary>
    private readonly List<(PbField Field, long Index, object? Key)> m_Path = new();
    private IntPtr L;

    public PbEncoder(PbSchema schema)
    {
        m_Schema = schema;
    }

    /// <summary>Encodes the table at <paramref name="index"/>; the bytes stay valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(IntPtr state, PbMessageType type, int index)
    {
        // Must be set before the type check below, because TypeName reads the value through L.
        L = state;
        m_Writer.Reset();
        m_Path.Clear();
        if (lua_type(L, index) != (int)LuaType.Table)
            throw new PbException("bad argument #2 to 'encode' (table expected, got " + TypeName(index) + ")");
        // A relative index such as -1 would point at another slot once keys and values are pushed,
        // so the table is addressed by its absolute index from here on.
        WriteMessage(type, lua_absindex(L, index), 0);
        return m_Writer.Written;
    }

    private void WriteMessage(PbMessageType type, int table, int depth)
    {
        // The root has depth 0, so depths 0 to 99 are accepted and the 101st nested message is
        // refused. This is also what stops the recursion for a cyclic table.
        if (depth >= MAX_DEPTH)
            throw Bad("messages nested deeper than " + MAX_DEPTH + " (does a table contain itself?)");
        // Reserved anew at each level, since every enclosing message still keeps its current value
        // (and map key) on the Lua stack while this one is written.
        if (lua_checkstack(L, 8) == 0)
            throw Bad("out of Lua stack");
        // Flags are indexed by PbField.Index, the field's position in type.Fields. The 256 limit
        // bounds stack use across the recursion: at most 100 levels of 256 bytes, or 25,600 bytes.
        Span<bool> present = type.Fields.Length <= 256 ? stackalloc bool[type.Fields.Length] : new bool[type.Fields.Length];
        // Lua gives table keys in no fixed order, so the keys are checked and marked first and the
        // fields are then written in the order of type.Fields.
        FindPresent(type, table, present);
        foreach (var field in type.Fields)
        {
            if (!present[field.Index])
            {
                if (field.Required)
                    throw Bad("required field '" + field.Name + "' of " + type.FullName + " is missing");
                continue;
            }
            // Added after the missing-field check, so that error names the enclosing message's
            // path, while errors from here on include this field.
            m_Path.Add((field, 0, null));
            PushBytes(L, field.NameBytes);
            // The raw get replaces the pushed name with the value, so one Pop restores the stack.
            lua_rawget(L, table);
            WriteField(field, lua_gettop(L), depth);
            Pop(L, 1);
            m_Path.RemoveAt(m_Path.Count - 1);
        }
    }

    /// <summary>Marks the fields the table sets; any other key, and a second member of a oneof, is an error.</summary>
    private void FindPresent(PbMessageType type, int table, Span<bool> present)
    {
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            // The type is tested before the key is read as text: Lua's own string conversion
            // changes a number key in place, which would confuse lua_next.
            if (lua_type(L, -2) != (int)LuaType.String)
                throw Bad("key of type " + TypeName(-2) + " in a table for " + type.FullName + " (field names are strings)");
            string name = ToStringRaw(L, -2)!;
            // Drops the value and keeps the key, which lua_next needs to find the next pair. The
            // value itself is not looked at here: a member set to false or 0 still counts as
            // present.
            Pop(L, 1);
            var field = type.FieldNamed(name) ?? throw Bad("unknown field '" + name + "' for " + type.FullName);
            present[field.Index] = true;
        }
        foreach (var members in type.OneofMembers)
        {
            PbField? set = null;
            foreach (var member in members)
            {
                if (!present[member.Index])
                    continue;
                if (set != null)
                    throw Bad("fields '" + set.Name + "' and '" + member.Name + "' of " + type.FullName + " are in one oneof; set only one");
                set = member;
            }
        }
    }

    private void WriteField(PbField field, int value, int depth)
    {
        if (!field.Repeated)
        {
            // A proto3 scalar outside a oneof has no presence, so 0 is left out; the same 0 in a
            // proto2 field or a oneof member is written, because there it differs from unset.
            WriteSingular(field, value, depth, skipDefault: !field.HasPresence);
            return;
        }
        if (lua_type(L, value) != (int)LuaType.Table)
            throw Bad((field.IsMap(m_Schema) ? "table" : "sequence table") + " expected, got " + TypeName(value));
        if (field.IsMap(m_Schema))
            WriteMap(field, value, depth);
        else
            WriteRepeated(field, value, depth);
    }

    private void WriteRepeated(PbField field, int list, int depth)
    {
        // Checked before any byte of the field is written. An empty list writes nothing at all,
        // not even a packed field's tag with length 0.
        long count = CheckSequence(list);
        if (count == 0)
            return;
        int mark = 0;
        if (field.IsPacked)
        {
            // Packed elements share one tag and one length and carry no tags of their own. Field 4
            // of type int32 holding {3, 270} becomes 22 03 03 8E 02: tag, three bytes of content,
            // 3, then 270 in two bytes.
            m_Writer.WriteTag(field.Number, PbWireType.LengthDelimited);
            mark = m_Writer.BeginLength();
        }
        for (long i = 1; i <= count; i++)
        {
            m_Path[^1] = (field, i, null);
            lua_rawgeti(L, list, i);
            // Zeros are kept in both forms, since dropping an element would shift the ones after
            // it.
            if (field.IsPacked)
                WriteScalar(field, lua_gettop(L), out _);
            else
                WriteSingular(field, lua_gettop(L), depth, skipDefault: false);
            Pop(L, 1);
        }
        m_Path[^1] = (field, 0, null);
        if (field.IsPacked)
            m_Writer.EndLength(mark);
    }

    /// <summary>The length of a table whose keys are exactly 1 to n.</summary>
    private long CheckSequence(int list)
    {
        // With holes, the raw length may be any border of the table, so it is not enough alone.
        // Keys are distinct, so if each is an integer from 1 to count and there are count of them,
        // they are exactly 1 to count. For {1, nil, 3}, a length of 3 fails on the two keys found,
        // and a length of 1 fails on key 3.
        long count = (long)lua_rawlen(L, list);
        long keys = 0;
        lua_pushnil(L);
        while (lua_next(L, list) != 0)
        {
            Pop(L, 1);
            keys++;
            if (!IsInteger(L, -1) || ToInteger(L, -1) < 1 || ToInteger(L, -1) > count)
                throw Bad("sequence expected, but the table has the key " + KeyText(-1));
        }
        if (keys != count)
            throw Bad("sequence expected, but the table has holes");
        return count;
    }

    private void WriteMap(PbField field, int map, int depth)
    {
        var entry = field.MessageType(m_Schema);
        var keyField = entry.FieldNumbered(1) ?? throw Bad("map entry " + entry.FullName + " has no key field");
        var valueField = entry.FieldNumbered(2) ?? throw Bad("map entry " + entry.FullName + " has no value field");
        // Keys are gathered before anything is written so they can be sorted; Lua's own order
        // could differ between two tables with equal contents.
        var keys = new List<object>();
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            Pop(L, 1);
            // MapKey must leave the key on top of the stack, because the next lua_next call
            // consumes it.
            keys.Add(MapKey(keyField, lua_gettop(L)));
        }
        // The default comparer needs keys of one .NET type. MapKey ensures this, as the key
        // field's type alone decides between StringKey, bool, long and ulong.
        keys.Sort(Comparer<object>.Default);
        foreach (var key in keys)
        {
            m_Path[^1] = (field, 0, key);
            // An entry is a small nested message with the key as field 1 and the value as field 2.
            // Both are written even when they are zero or empty.
            m_Writer.WriteTag(field.Number, PbWireType.LengthDelimited);
            int mark = m_Writer.BeginLength();
            PushKey(key);
            int keyIndex = lua_gettop(L);
            WriteSingular(keyField, keyIndex, depth, skipDefault: false);
            // The lookup uses up a copy of the key, leaving key and value on the stack for the
            // Pop(L, 2) below.
            lua_pushvalue(L, keyIndex);
            lua_rawget(L, map);
            // The entry counts as a nesting level of its own, so a message used as a map value is
            // two levels below the message that holds the map.
            WriteSingular(valueField, lua_gettop(L), depth + 1, skipDefault: false);
            Pop(L, 2);
            m_Writer.EndLength(mark);
        }
        m_Path[^1] = (field, 0, null);
    }

    /// <summary>A map key checked against the key field's type, as a sortable value; the key stays on the stack.</summary>
    private object MapKey(PbField keyField, int key)
    {
        switch (keyField.Type)
        {
            case PbFieldType.String when lua_type(L, key) == (int)LuaType.String:
                return new StringKey(StringSpan(L, key).ToArray());
            case PbFieldType.Bool when lua_type(L, key) == (int)LuaType.Boolean:
                return lua_toboolean(L, key) != 0;
            case not (PbFieldType.String or PbFieldType.Bool) when lua_type(L, key) == (int)LuaType.Number:
                // Writes the key only to run the type and range checks of WriteScalar, then cuts
                // the bytes off again; the real write comes after sorting.
                int length = m_Writer.Length;
                WriteScalar(keyField, key, out _);
                m_Writer.Truncate(length);
                long number = IsInteger(L, key) ? ToInteger(L, key) : unchecked((long)(ulong)ToNumber(L, key));
                // Each branch is boxed as its own type, so unsigned keys sort as unsigned: a Lua
                // integer key of -1 becomes 18446744073709551615 and comes last, not first.
                return keyField.Type is PbFieldType.UInt64 or PbFieldType.Fixed64 ? unchecked((ulong)number) : number;
        }
        throw Bad("map key of type " + TypeName(key) + " (the key type is " + keyField.Type.ToString().ToLowerInvariant() + ")");
    }

    private void PushKey(object key)
    {
        switch (key)
        {
            case StringKey s:
                PushBytes(L, s.Bytes);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case ulong u:
                // Gives back the signed integer Lua holds for the same 64 bits, so
                // 18446744073709551615 is looked up as -1.
                lua_pushinteger(L, unchecked((long)u));
                break;
            default:
                lua_pushinteger(L, (long)key);
                break;
        }
    }

    private void WriteSingular(PbField field, int value, int depth, bool skipDefault)
    {
        switch (field.Type)
        {
            case PbFieldType.Message:
                RequireTable(value);
                m_Writer.WriteTag(field.Number, PbWireType.LengthDelimited);
                // The content's size is known only once it is written, so the length is opened
                // here and completed by EndLength. An empty table still gives a tag and a zero
                // length, which marks the message as set.
                int mark = m_Writer.BeginLength();
                WriteMessage(field.MessageType(m_Schema), value, depth + 1);
                m_Writer.EndLength(mark);
                return;
            case PbFieldType.Group:
                RequireTable(value);
                // A group has no length; its end is marked by a second tag with the same field
                // number.
                m_Writer.WriteTag(field.Number, PbWireType.StartGroup);
                WriteMessage(field.MessageType(m_Schema), value, depth + 1);
                m_Writer.WriteTag(field.Number, PbWireType.EndGroup);
                return;
        }
        // Taken before the tag, so that dropping a default removes tag and value together. An
        // int32 field 1 holding 0 is written as 08 00 and then cut back to nothing.
        int start = m_Writer.Length;
        m_Writer.WriteTag(field.Number, field.WireType);
        WriteScalar(field, value, out bool isDefault);
        if (skipDefault && isDefault)
            m_Writer.Truncate(start);
    }

    /// <summary>Writes a scalar value without its tag; <paramref name="isDefault"/> says it is the type's zero.</summary>
    private void WriteScalar(PbField field, int value, out bool isDefault)
    {
        switch (field.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                if (lua_type(L, value) != (int)LuaType.String)
                    throw Bad("string expected, got " + TypeName(value));
                var bytes = StringSpan(L, value);
                if (field.Type == PbFieldType.String && !System.Text.Unicode.Utf8.IsValid(bytes))
                    throw Bad("the string is not valid UTF-8 (use a bytes field for binary data)");
                m_Writer.WriteLengthDelimited(bytes);
                isDefault = bytes.IsEmpty;
                return;
            case PbFieldType.Float:
                // The default test looks at the bits after narrowing: -0.0 has its sign bit set
                // and is written, while 1e-60 narrows to 0 and counts as the default.
                uint single = BitConverter.SingleToUInt32Bits((float)Number(value));
                m_Writer.WriteFixed32(single);
                isDefault = single == 0;
                return;
            case PbFieldType.Double:
                ulong wide = BitConverter.DoubleToUInt64Bits(Number(value));
                m_Writer.WriteFixed64(wide);
                isDefault = wide == 0;
                return;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32:
                uint word = field.Type == PbFieldType.Fixed32 ? (uint)Integer(value, 0, uint.MaxValue) : (uint)(int)Integer(value, int.MinValue, int.MaxValue);
                m_Writer.WriteFixed32(word);
                isDefault = word == 0;
                return;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64:
                ulong quad = field.Type == PbFieldType.Fixed64 ? Unsigned64(value) : (ulong)Integer(value, long.MinValue, long.MaxValue);
                m_Writer.WriteFixed64(quad);
                isDefault = quad == 0;
                return;
        }
        // Negative int32 and enum values are sign-extended to 64 bits, as the wire format
        // requires, so -1 takes ten bytes. The sint types use zigzag, where -1 takes one.
        ulong varint = field.Type switch
        {
            PbFieldType.Int32 => (ulong)Integer(value, int.MinValue, int.MaxValue),
            PbFieldType.Int64 => (ulong)Integer(value, long.MinValue, long.MaxValue),
            PbFieldType.UInt32 => (ulong)Integer(value, 0, uint.MaxValue),
            PbFieldType.UInt64 => Unsigned64(value),
            PbFieldType.SInt32 => ZigZag32((int)Integer(value, int.MinValue, int.MaxValue)),
            PbFieldType.SInt64 => ZigZag64(Integer(value, long.MinValue, long.MaxValue)),
            PbFieldType.Bool => Boolean(value) ? 1UL : 0UL,
            PbFieldType.Enum => (ulong)(long)EnumNumber(field, value),
            _ => throw Bad("field type " + field.Type + " cannot be encoded"),
        };
        m_Writer.WriteVarint(varint);
        isDefault = varint == 0;
    }

    /// <summary>
    /// Interleaves signs so small magnitudes stay short: 0, -1, 1, -2 become 0, 1, 2, 3. Going
    /// through uint keeps the upper 32 bits zero; int.MinValue gives 4294967295.
    /// </summary>
    private static ulong ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    private static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    private double Number(int value)
    {
        // Tests the actual type, so a numeric string such as "5" is refused and not converted.
        if (lua_type(L, value) != (int)LuaType.Number)
            throw Bad("number expected, got " + TypeName(value));
        return ToNumber(L, value);
    }

    /// <summary>An integer, or a float with an integral value, within [min, max].</summary>
    private long Integer(int value, long min, long max)
    {
        if (lua_type(L, value) != (int)LuaType.Number)
            throw Bad("integer expected, got " + TypeName(value));
        long number;
        if (IsInteger(L, value))
        {
            number = ToInteger(L, value);
        }
        else
        {
            double d = ToNumber(L, value);
            // NaN fails the first test because it is unequal to itself; infinities pass it and
            // fail the range tests. 3.0 is accepted as 3, and 3.5 is refused. The cast below
            // depends on these checks.
            if (d != Math.Floor(d) || d < -TWO_POW_63 || d >= TWO_POW_63)
                throw Bad("integer expected, got " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            number = (long)d;
        }
        if (number < min || number > max)
            throw Bad(number + " is out of range (" + min + " to " + max + ")");
        return number;
    }

    /// <summary>Any integer (one below zero stands for the same 64 bits, as decoding gives values of 2^63 and more), or a float in [0, 2^64).</summary>
    private ulong Unsigned64(int value)
    {
        if (lua_type(L, value) == (int)LuaType.Number && !IsInteger(L, value))
        {
            double d = ToNumber(L, value);
            // Takes floats from 2^63 up, which Integer would refuse. Floats not accepted here go
            // on to Integer, which raises the error for 0.5 or 2^64.
            if (d == Math.Floor(d) && d >= 0 && d < TWO_POW_64)
                return (ulong)d;
        }
        return unchecked((ulong)Integer(value, long.MinValue, long.MaxValue));
    }

    private bool Boolean(int value)
    {
        // Lua truthiness is not applied: 0, 1 and "true" are errors, not booleans.
        if (lua_type(L, value) != (int)LuaType.Boolean)
            throw Bad("boolean expected, got " + TypeName(value));
        return lua_toboolean(L, value) != 0;
    }

    /// <summary>A value name of the field's enum, or a number (of a closed enum: one of its values).</summary>
    private int EnumNumber(PbField field, int value)
    {
        var type = field.EnumType(m_Schema);
        // A string is looked up only as a value name, so "1" is not read as the number 1.
        if (lua_type(L, value) == (int)LuaType.String)
        {
            string name = ToStringRaw(L, value)!;
            return type.TryNumber(name, out int number) ? number : throw Bad("'" + name + "' is not a value of " + type.FullName);
        }
        if (lua_type(L, value) != (int)LuaType.Number)
            throw Bad("enum value name or number expected, got " + TypeName(value));
        int n = (int)Integer(value, int.MinValue, int.MaxValue);
        // An open enum accepts any number in the int32 range, declared or not.
        if (type.Closed && !type.IsValue(n))
            throw Bad(n + " is not a value of " + type.FullName);
        return n;
    }

    private void RequireTable(int value)
    {
        if (lua_type(L, value) != (int)LuaType.Table)
            throw Bad("table expected, got " + TypeName(value));
    }

    private string KeyText(int index) => lua_type(L, index) switch
    {
        (int)LuaType.String => "'" + ToStringRaw(L, index) + "'",
        (int)LuaType.Number when IsInteger(L, index) => ToInteger(L, index).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "of type " + TypeName(index),
    };

    private string TypeName(int index) => lua_type(L, index) switch
    {
        (int)LuaType.Nil => "nil",
        (int)LuaType.Boolean => "boolean",
        (int)LuaType.Number => IsInteger(L, index) ? "integer" : "number",
        (int)LuaType.String => "string",
        (int)LuaType.Table => "table",
        (int)LuaType.Function => "function",
        (int)LuaType.Thread => "thread",
        _ => "userdata",
    };

    /// <summary>An error about the value being written, naming where it is ("bad value for player.buildings[2].level: ...").</summary>
    private PbException Bad(string detail)
    {
        // An empty path means the fault lies with the root table itself, such as an unknown key in
        // it, so there is no field to name.
        if (m_Path.Count == 0)
            return new PbException(detail);
        var path = new System.Text.StringBuilder();
        foreach (var (field, index, key) in m_Path)
        {
            if (path.Length > 0)
                path.Append('.');
            path.Append(field.Name);
            // List positions start at 1, so 0 can stand for "not in a list". String keys are
            // quoted, giving paths such as stats["hp"].level, while numbers and booleans are shown
            // bare.
            if (index > 0)
                path.Append('[').Append(index).Append(']');
            else if (key != null)
                path.Append('[').Append(key is StringKey s ? "\"" + System.Text.Encoding.UTF8.GetString(s.Bytes) + "\"" : key is bool b ? (b ? "true" : "false") : key.ToString()).Append(']');
        }
        return new PbException("bad value for " + path + ": " + detail);
    }

    /// <summary>A string map key, ordered by its bytes.</summary>
    private sealed class StringKey : IComparable
    {
        public StringKey(byte[] bytes)
        {
            Bytes = bytes;
        }

        public byte[] Bytes { get; }

        /// <summary>
        /// Bytes compare as unsigned values and a prefix comes first, so "a" precedes "ab" and "Z"
        /// precedes "a", whatever the culture.
        /// </summary>
        public int CompareTo(object? other) => other is StringKey key ? Bytes.AsSpan().SequenceCompareTo(key.Bytes) : 1;
    }
}
