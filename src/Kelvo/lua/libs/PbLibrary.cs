using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// "pb": protocol-buffers messages coded from Lua tables over schemas loaded at run time, one schema
/// per Lua state. Every function answers nil and a message on failure; none raises.
/// <list type="bullet">
/// <item><c>load(bytes)</c>: loads the message and enum types of a serialized descriptor set (protoc
/// --descriptor_set_out, with --include_imports or loaded in dependency order); true. Types of the
/// same name are replaced; a set that refers to a type that is not loaded changes nothing.</item>
/// <item><c>loadfile(name)</c>: the same with a file read through the script reader (update store
/// first, then the package), under the rules of script names.</item>
/// <item><c>encode(type, table)</c>: the message's bytes. <c>decode(type, bytes)</c>: a new table;
/// absent scalars hold their defaults, absent repeated and map fields empty tables.
/// <c>defaults(type)</c>: what decoding no bytes gives.</item>
/// <item><c>type(name)</c>: the full name and "message" or "enum"; <c>types()</c>: every loaded type's
/// full name, sorted; <c>enum(type, value)</c>: the number of a value name, or the name of a number;
/// <c>clear()</c>: forgets every type.</item>
/// </list>
/// Type names are full names, with or without a leading dot ("demo.LoginRequest"). Values: integers
/// of every integer type as Lua integers (uint64 and fixed64 values of 2^63 and more as the integers
/// below zero with the same 64 bits), floats and doubles as numbers, bools as booleans, strings
/// (valid UTF-8) and bytes as strings, enums as value names (numbers accepted), messages as tables,
/// repeated fields as sequences, maps as tables. Extensions and unknown fields are not kept; the
/// remaining names (<c>field</c>, <c>fields</c>, <c>hook</c>, <c>option</c>, <c>state</c>, <c>pack</c>,
/// <c>unpack</c>, <c>tohex</c>, <c>fromhex</c>, <c>result</c>) answer nil and "unsupported".
/// </summary>
internal sealed class PbLibrary
{
    private static readonly string[] s_Unsupported = { "field", "fields", "hook", "option", "state", "pack", "unpack", "tohex", "fromhex", "result" };

    private readonly PbSchema m_Schema = new();
    private readonly PbEncoder m_Encoder;
    private readonly PbDecoder m_Decoder;

    private PbLibrary()
    {
        m_Encoder = new PbEncoder(m_Schema);
        m_Decoder = new PbDecoder(m_Schema);
    }

    public static readonly string[] Strict = Array.Empty<string>();

    /// <summary>The functions of a new library with a schema of its own (one per Lua state).</summary>
    public static (string, Func<LuaHost, IntPtr, int>)[] Create()
    {
        var library = new PbLibrary();
        var functions = new List<(string, Func<LuaHost, IntPtr, int>)>
        {
            ("load", library.Load),
            ("loadfile", library.LoadFile),
            ("encode", library.Encode),
            ("decode", library.Decode),
            ("defaults", library.Defaults),
            ("clear", library.Clear),
            ("type", library.Type),
            ("types", library.Types),
            ("enum", library.Enum),
        };
        functions.AddRange(s_Unsupported.Select(name => (name, (Func<LuaHost, IntPtr, int>)NativeFunction.Unsupported)));
        return functions.ToArray();
    }

    private static int Guard(IntPtr L, Func<int> body)
    {
        int top = lua_gettop(L);
        try
        {
            return body();
        }
        catch (PbException error)
        {
            lua_settop(L, top);
            return NativeFunction.Fail(L, error.Message);
        }
    }

    private static string Name(IntPtr L, int index, string function)
    {
        if (lua_type(L, index) != (int)LuaType.String)
            throw new PbException("bad argument #" + index + " to '" + function + "' (type name expected)");
        return ToStringRaw(L, index)!;
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int index, string function)
    {
        if (lua_type(L, index) != (int)LuaType.String)
            throw new PbException("bad argument #" + index + " to '" + function + "' (string expected)");
        return StringSpan(L, index);
    }

    private int Load(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        m_Schema.Load(Bytes(L, 1, "load"));
        lua_pushboolean(L, 1);
        return 1;
    });

    private int LoadFile(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        if (lua_type(L, 1) != (int)LuaType.String)
            throw new PbException("bad argument #1 to 'loadfile' (file name expected)");
        string name = ToStringRaw(L, 1)!;
        if (host.ReadScriptFile(name, out byte[]? bytes, out string? error) != LuaHost.LoadResult.Loaded)
            throw new PbException(error!);
        try
        {
            m_Schema.Load(bytes);
        }
        catch (PbException failure)
        {
            throw new PbException(name + ": " + failure.Message);
        }
        lua_pushboolean(L, 1);
        return 1;
    });

    private int Encode(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        var type = m_Schema.Message(Name(L, 1, "encode"));
        PushBytes(L, m_Encoder.Encode(L, type, 2));
        return 1;
    });

    private int Decode(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        var type = m_Schema.Message(Name(L, 1, "decode"));
        m_Decoder.Decode(L, type, Bytes(L, 2, "decode"));
        return 1;
    });

    private int Defaults(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        m_Decoder.Decode(L, m_Schema.Message(Name(L, 1, "defaults")), ReadOnlySpan<byte>.Empty);
        return 1;
    });

    private int Clear(LuaHost host, IntPtr L)
    {
        m_Schema.Clear();
        lua_pushboolean(L, 1);
        return 1;
    }

    private int Type(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        string name = Name(L, 1, "type");
        if (m_Schema.FindMessage(name) is { } message)
        {
            PushString(L, message.FullName);
            PushString(L, "message");
        }
        else if (m_Schema.FindEnum(name) is { } type)
        {
            PushString(L, type.FullName);
            PushString(L, "enum");
        }
        else
        {
            throw new PbException("unknown type '" + name.TrimStart('.') + "'");
        }
        return 2;
    });

    private int Types(LuaHost host, IntPtr L)
    {
        var names = m_Schema.MessageNames.Concat(m_Schema.EnumNames).Order(StringComparer.Ordinal).ToList();
        lua_createtable(L, names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            PushString(L, names[i]);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    private int Enum(LuaHost host, IntPtr L) => Guard(L, () =>
    {
        var type = m_Schema.Enum(Name(L, 1, "enum"));
        switch ((LuaType)lua_type(L, 2))
        {
            case LuaType.String:
                string name = ToStringRaw(L, 2)!;
                if (!type.TryNumber(name, out int number))
                    throw new PbException("'" + name + "' is not a value of " + type.FullName);
                lua_pushinteger(L, number);
                return 1;
            case LuaType.Number when IsInteger(L, 2):
                long value = ToInteger(L, 2);
                string? found = value is >= int.MinValue and <= int.MaxValue ? type.NameOf((int)value) : null;
                PushString(L, found ?? throw new PbException(value + " is not a value of " + type.FullName));
                return 1;
            default:
                throw new PbException("bad argument #2 to 'enum' (value name or integer expected)");
        }
    });
}
