/*
 * Walks protocol buffer wire data and builds Lua tables directly on the Lua stack, guided by the
 * schema's field descriptions. Decode starts ReadFields on the outer message; ReadFields hands
 * each known field to ReadField, and message values come back to ReadFields through ReadMessage,
 * one level deeper. Tables are addressed by absolute stack index, so pushes above them do no harm,
 * and each helper must leave the stack as its caller expects. Defaults are filled in only after a
 * message's fields are read, so that presence can be judged from the table itself.
 */
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Decodes a message of a loaded type into a new Lua table. Fields not in the schema, and fields
/// whose wire type does not match theirs, are skipped as unknown; a repeated scalar is read packed
/// or not; a message field seen twice is merged, as protocol buffers merge. After decoding, every
/// singular scalar outside a oneof that was absent holds its default, and every repeated or map
/// field holds a table (empty when absent); absent message fields stay nil. Enum values come back
/// as their names (numbers the enum does not name as integers). Malformed input raises
/// <see cref="PbException"/>.
/// </summary>
internal sealed class PbDecoder
{
    private readonly PbSchema m_Schema;
    /// <summary>
    /// Set by each Decode call and used by all the helpers, so one instance cannot run two decodes
    /// at once.
    /// </summary>
    private IntPtr L;

    public PbDecoder(PbSchema schema)
    {
        m_Schema = schema;
    }

    /// <summary>Pushes the decoded table.</summary>
    public void Decode(IntPtr state, PbMessageType type, ReadOnlySpan<byte> data)
    {
        // The result table stays on the stack as the return value. When a PbException is thrown,
        // that table and any half-built values above it are still there.
        L = state;
        lua_createtable(L, 0, type.Fields.Length);
        var reader = new PbWireReader(data);
        ReadFields(type, ref reader, lua_gettop(L), 0, endGroup: 0);
    }

    /// <summary>Reads fields into the table at <paramref name="table"/> until the end of the data or the end tag of group <paramref name="endGroup"/>.</summary>
    private void ReadFields(PbMessageType type, ref PbWireReader reader, int table, int depth, int endGroup)
    {
        if (depth >= PbEncoder.MAX_DEPTH)
            throw new PbException("malformed message: nested deeper than " + PbEncoder.MAX_DEPTH);
        // Checked at each nesting level, since every level keeps its own tables, names and values
        // on the stack while inner messages are read.
        if (lua_checkstack(L, 8) == 0)
            throw new PbException("out of Lua stack");
        while (true)
        {
            if (reader.End)
            {
                // Only a group needs an end tag; running out of data is the normal end of a
                // message that was bounded by its length.
                if (endGroup != 0)
                    throw new PbException("malformed message: group " + endGroup + " has no end");
                break;
            }
            var (number, wire) = reader.ReadTag();
            if (wire == PbWireType.EndGroup)
            {
                // With endGroup 0 no group is open, so a stray end tag ends up here, as does one
                // that closes a different group.
                if (number != endGroup)
                    throw new PbException("malformed message: unexpected end of group " + number);
                break;
            }
            var field = type.FieldNumbered(number);
            // ReadField must return false before it consumes anything, because Skip then reads the
            // same value by its wire type.
            if (field == null || !ReadField(type, field, wire, ref reader, table, depth))
                reader.Skip(wire, number);
        }
        // When a message is merged, the values of its first occurrence are already in the table,
        // so they count as present and are not overwritten.
        FillDefaults(type, table);
    }

    /// <summary>Reads one occurrence of a known field; false when its wire type is not the field's (the caller skips it).</summary>
    private bool ReadField(PbMessageType type, PbField field, PbWireType wire, ref PbWireReader reader, int table, int depth)
    {
        if (field.Repeated && field.IsMap(m_Schema))
        {
            if (wire != PbWireType.LengthDelimited)
                return false;
            // Arguments are evaluated left to right: the entry's bytes are taken, then Child
            // pushes the map table, which the Pop below removes.
            ReadMapEntry(field, reader.ReadLengthDelimited(), Child(field, table), depth);
            Pop(L, 1);
            return true;
        }
        if (field.Repeated)
        {
            // The tag says length-delimited for the whole run, while the elements inside have the
            // field's own wire type and no tags.
            if (wire == PbWireType.LengthDelimited && field.IsPackable)
            {
                var run = new PbWireReader(reader.ReadLengthDelimited());
                int list = Child(field, table);
                // A field may arrive in several runs or mixed with single elements, so numbering
                // goes on from the current length: after three elements, a run of two fills 4 and
                // 5.
                long next = (long)lua_rawlen(L, list) + 1;
                while (!run.End)
                {
                    PushScalar(field, field.WireType, ref run);
                    lua_rawseti(L, list, next++);
                }
                Pop(L, 1);
                return true;
            }
            if (wire != field.WireType)
                return false;
            int elements = Child(field, table);
            PushValue(field, ref reader, depth);
            lua_rawseti(L, elements, (long)lua_rawlen(L, elements) + 1);
            Pop(L, 1);
            return true;
        }
        if (wire != field.WireType)
            return false;
        // The last member of a oneof on the wire wins, so its siblings are removed before the new
        // value is stored.
        if (field.OneofIndex >= 0)
            ClearOneof(type, field, table);
        if (field.IsMessage)
        {
            PushBytes(L, field.NameBytes);
            // The lookup pushes the existing table or a nil; either is popped again. The table
            // found here can only be merged into because ClearOneof spares the field itself.
            if (lua_rawget(L, table) == (int)LuaType.Table)
            {
                // A message seen again is merged into the first.
                ReadMessage(field, ref reader, lua_gettop(L), depth);
                Pop(L, 1);
                return true;
            }
            Pop(L, 1);
        }
        // lua_rawset wants the key below the value, so the name goes on the stack before the value
        // is read.
        PushBytes(L, field.NameBytes);
        PushValue(field, ref reader, depth);
        lua_rawset(L, table);
        return true;
    }

    /// <summary>Pushes the table of a repeated or map field, creating it on first use.</summary>
    private int Child(PbField field, int table)
    {
        // Exactly one table is left on the stack for the caller to pop, whether found or created.
        // After creation a second reference to it is stored in the parent.
        PushBytes(L, field.NameBytes);
        if (lua_rawget(L, table) == (int)LuaType.Table)
            return lua_gettop(L);
        Pop(L, 1);
        lua_createtable(L, 0, 0);
        PushBytes(L, field.NameBytes);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
        return lua_gettop(L);
    }

    private void ClearOneof(PbMessageType type, PbField field, int table)
    {
        foreach (var member in type.OneofMembers[field.OneofIndex])
        {
            if (member == field)
                continue;
            PushBytes(L, member.NameBytes);
            lua_pushnil(L);
            lua_rawset(L, table);
        }
    }

    /// <summary>
    /// A map entry is a small message with the key as field 1 and the value as field 2. Either may
    /// be missing, repeated or in any order, so both are collected on the stack first and stored
    /// once at the end. A later entry with the same key replaces the earlier one.
    /// </summary>
    private void ReadMapEntry(PbField field, ReadOnlySpan<byte> data, int map, int depth)
    {
        var entry = field.MessageType(m_Schema);
        var keyField = entry.FieldNumbered(1) ?? throw new PbException("map entry " + entry.FullName + " has no key field");
        var valueField = entry.FieldNumbered(2) ?? throw new PbException("map entry " + entry.FullName + " has no value field");
        int top = lua_gettop(L);
        var reader = new PbWireReader(data);
        // Stack slots of key and value; 0 means not read yet, which is never a valid Lua index.
        int keyIndex = 0, valueIndex = 0;
        while (!reader.End)
        {
            var (number, wire) = reader.ReadTag();
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target == null || wire != target.WireType)
            {
                reader.Skip(wire, number);
                continue;
            }
            // A second message value in the same entry is merged into the first, unlike a scalar,
            // which Keep replaces.
            if (target == valueField && valueIndex != 0 && valueField.IsMessage)
            {
                ReadMessage(valueField, ref reader, valueIndex, depth + 1);
                continue;
            }
            PushValue(target, ref reader, depth + 1);
            if (target == keyField)
                Keep(ref keyIndex);
            else
                Keep(ref valueIndex);
        }
        // A missing key falls back to its default, so an entry with only a value lands under "" in
        // a map with string keys and no declared default.
        if (keyIndex == 0)
            keyIndex = PushDefault(keyField);
        if (valueIndex == 0)
        {
            if (valueField.IsMessage)
            {
                // An absent message value still needs a table: a nil would store no entry at all.
                lua_createtable(L, 0, 0);
                FillDefaults(valueField.MessageType(m_Schema), lua_gettop(L));
            }
            else
            {
                PushDefault(valueField);
            }
            valueIndex = lua_gettop(L);
        }
        lua_pushvalue(L, keyIndex);
        lua_pushvalue(L, valueIndex);
        lua_rawset(L, map);
        lua_settop(L, top);
    }

    /// <summary>Keeps the value just pushed as the entry's key or value: a later occurrence replaces the earlier one in place.</summary>
    private void Keep(ref int slot)
    {
        if (slot == 0)
        {
            slot = lua_gettop(L);
            return;
        }
        // Copying into the old slot keeps the recorded index valid and stops repeated occurrences
        // from growing the stack.
        lua_copy(L, -1, slot);
        Pop(L, 1);
    }

    /// <summary>Pushes the field's default and answers its index; nothing is pushed for a message.</summary>
    private int PushDefault(PbField field)
    {
        // The runtime type of the declared default picks the push, and anything else goes to
        // PushZero. A ulong above the signed range wraps, so 18446744073709551615 becomes -1.
        switch (field.Default)
        {
            case long l:
                lua_pushinteger(L, l);
                break;
            case ulong u:
                lua_pushinteger(L, unchecked((long)u));
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            case string name:
                PushString(L, name);
                break;
            default:
                PushZero(field);
                break;
        }
        return lua_gettop(L);
    }

    private void PushZero(PbField field)
    {
        switch (field.Type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                lua_pushnumber(L, 0);
                break;
            case PbFieldType.Bool:
                lua_pushboolean(L, 0);
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                PushBytes(L, ReadOnlySpan<byte>.Empty);
                break;
            case PbFieldType.Enum:
                // The enum's default is given by name, like decoded enum values; the number 0
                // serves only when there is no first name.
                string? first = field.EnumType(m_Schema).FirstName;
                if (first != null)
                    PushString(L, first);
                else
                    lua_pushinteger(L, 0);
                break;
            default:
                lua_pushinteger(L, 0);
                break;
        }
    }

    private void FillDefaults(PbMessageType type, int table)
    {
        foreach (var field in type.Fields)
        {
            // Fields that are neither repeated nor marked to take a default stay nil, so scripts
            // can tell that they were absent.
            if (!field.Repeated && !field.FillsDefault)
                continue;
            PushBytes(L, field.NameBytes);
            // Presence means not nil, so a false, 0 or empty string read from the wire is kept.
            bool present = lua_rawget(L, table) != (int)LuaType.Nil;
            Pop(L, 1);
            if (present)
                continue;
            PushBytes(L, field.NameBytes);
            if (field.Repeated)
                lua_createtable(L, 0, 0);
            else
                PushDefault(field);
            lua_rawset(L, table);
        }
    }

    private void PushValue(PbField field, ref PbWireReader reader, int depth)
    {
        if (!field.IsMessage)
        {
            PushScalar(field, field.WireType, ref reader);
            return;
        }
        // Pushes exactly one value in both branches. A message gets a fresh table here; merging
        // into an existing one is done by callers through ReadMessage.
        lua_createtable(L, 0, 0);
        ReadMessage(field, ref reader, lua_gettop(L), depth);
    }

    /// <summary>Reads a message or group value into the table at <paramref name="table"/>.</summary>
    private void ReadMessage(PbField field, ref PbWireReader reader, int table, int depth)
    {
        var type = field.MessageType(m_Schema);
        // A group has no length, so it is read from the shared reader until the end tag with its
        // field number. Other messages get a reader over their own bytes, which keeps them from
        // running into what follows.
        if (field.Type == PbFieldType.Group)
        {
            ReadFields(type, ref reader, table, depth + 1, field.Number);
            return;
        }
        var inner = new PbWireReader(reader.ReadLengthDelimited());
        ReadFields(type, ref inner, table, depth + 1, endGroup: 0);
    }

    private void PushScalar(PbField field, PbWireType wire, ref PbWireReader reader)
    {
        switch (wire)
        {
            case PbWireType.LengthDelimited:
                var bytes = reader.ReadLengthDelimited();
                // Only proto3 strings are checked; proto2 strings and bytes fields go to Lua as
                // they are.
                if (field.Type == PbFieldType.String && field.Proto3 && !System.Text.Unicode.Utf8.IsValid(bytes))
                    throw new PbException("field '" + field.Name + "' holds a string that is not valid UTF-8");
                PushBytes(L, bytes);
                return;
            case PbWireType.Fixed32:
                uint word = reader.ReadFixed32();
                switch (field.Type)
                {
                    case PbFieldType.Float:
                        lua_pushnumber(L, BitConverter.UInt32BitsToSingle(word));
                        break;
                    case PbFieldType.SFixed32:
                        // The signedness matters to Lua's 64-bit integers: the word 0xFFFFFFFF
                        // becomes -1 here and 4294967295 in the default case.
                        lua_pushinteger(L, (int)word);
                        break;
                    default:
                        lua_pushinteger(L, word);
                        break;
                }
                return;
            case PbWireType.Fixed64:
                ulong quad = reader.ReadFixed64();
                if (field.Type == PbFieldType.Double)
                    lua_pushnumber(L, BitConverter.UInt64BitsToDouble(quad));
                else
                    lua_pushinteger(L, unchecked((long)quad));
                return;
        }
        // The wire types handled above have returned; what is left is read as a varint.
        ulong value = reader.ReadVarint();
        switch (field.Type)
        {
            case PbFieldType.Int32:
                // A negative int32 is sent sign-extended to 64 bits, and keeping the low 32 bits
                // restores it.
                lua_pushinteger(L, (int)value);
                break;
            case PbFieldType.UInt32:
                lua_pushinteger(L, (uint)value);
                break;
            case PbFieldType.SInt32:
                uint zig = (uint)value;
                // Zigzag decoding: 1 gives -1, 2 gives 1, and 3 gives 1 ^ -1 = -2.
                lua_pushinteger(L, (int)(zig >> 1) ^ -(int)(zig & 1));
                break;
            case PbFieldType.SInt64:
                lua_pushinteger(L, (long)(value >> 1) ^ -(long)(value & 1));
                break;
            case PbFieldType.Bool:
                lua_pushboolean(L, value != 0 ? 1 : 0);
                break;
            case PbFieldType.Enum:
                int number = (int)value;
                string? name = field.EnumType(m_Schema).NameOf(number);
                // A number the enum does not name is kept as an integer, so the value is not lost.
                if (name != null)
                    PushString(L, name);
                else
                    lua_pushinteger(L, number);
                break;
            default:
                lua_pushinteger(L, unchecked((long)value));
                break;
        }
    }
}
