/*
 * Builds the two JSON library tables for Lua and enters them in package.loaded, where require
 * finds them. Both variants share the same Encode and Decode, which report problems through
 * NativeFunction.Fail; the list of strict names handed over in Push is what sets the raising
 * variant apart. The conversion itself is done by a JsonEncoder or JsonDecoder created for each
 * call.
 */
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// "cjson" and "cjson.safe": <c>encode</c>, <c>decode</c>, <c>null</c> and <c>new</c>. The first raises
/// on failure, the safe variant answers nil and the message. The configuration functions
/// (<c>encode_sparse_array</c>, <c>decode_max_depth</c>, ...) answer nil and "unsupported": the
/// settings are fixed at the usual defaults (nesting depth 1000, sparse ratio 2 with 10 safe slots,
/// empty tables as objects, no NaN or infinity).
/// </summary>
internal static class CJsonLibrary
{
    /// <summary>
    /// Registered by name so that a script calling one gets an answer instead of an error for
    /// calling a nil field.
    /// </summary>
    private static readonly string[] s_Settings =
    {
        "encode_sparse_array", "encode_max_depth", "decode_max_depth", "encode_number_precision", "encode_keep_buffer",
        "encode_invalid_numbers", "decode_invalid_numbers", "encode_empty_table_as_object", "decode_array_with_array_mt",
        "encode_escape_forward_slash",
    };

    /// <summary>
    /// The functions that raise in the strict variant; "new" is not among them.
    /// </summary>
    private static readonly string[] s_Strict = { "encode", "decode" };

    public static void Open(LuaHost host)
    {
        Push(host, strict: true);
        host.SetPackageField("loaded", "cjson");
        Push(host, strict: false);
        host.SetPackageField("loaded", "cjson.safe");
    }

    /// <summary>
    /// Leaves one new library table on top of the Lua stack, which Open stores and the two "new"
    /// functions return.
    /// </summary>
    private static void Push(LuaHost host, bool strict)
    {
        var functions = new List<(string, Func<LuaHost, IntPtr, int>)>
        {
            ("encode", Encode),
            ("decode", Decode),
            ("new", strict ? NewStrict : NewSafe),
        };
        // The configuration names all share one handler.
        functions.AddRange(s_Settings.Select(name => (name, (Func<LuaHost, IntPtr, int>)NativeFunction.Unsupported)));
        NativeLibraries.Push(host, functions, strict ? s_Strict : Array.Empty<string>(), AddFields, strict ? "cjson" : "cjson.safe");
    }

    private static void AddFields(LuaHost host, IntPtr L)
    {
        // With the library table on top, key and value are pushed above it, so it sits at -3;
        // rawset pops both. The null light userdata equals the one JsonDecoder pushes, so a
        // decoded null compares equal to cjson.null.
        PushString(L, "null");
        lua_pushlightuserdata(L, IntPtr.Zero);
        lua_rawset(L, -3);
        NativeLibraries.SetString(L, "_NAME", "cjson");
        NativeLibraries.SetString(L, "_VERSION", "2.1.0");
    }

    private static int NewStrict(LuaHost host, IntPtr L)
    {
        Push(host, strict: true);
        return 1;
    }

    private static int NewSafe(LuaHost host, IntPtr L)
    {
        Push(host, strict: false);
        return 1;
    }

    private static int Encode(LuaHost host, IntPtr L)
    {
        // The count must be exactly one: encode() fails, while encode(nil) passes this check.
        if (lua_gettop(L) != 1)
            return NativeFunction.Fail(L, "bad argument #1 to 'encode' (expected 1 argument)");
        var encoder = new JsonEncoder(L);
        byte[]? text = encoder.Encode(1, out string? error);
        if (text == null)
            return NativeFunction.Fail(L, error!);
        PushBytes(L, text);
        return 1;
    }

    private static int Decode(LuaHost host, IntPtr L)
    {
        // Tests the actual type, so a number is refused although Lua could convert it to a string.
        if (lua_gettop(L) != 1 || lua_type(L, 1) != (int)KeraLua.LuaType.String)
            return NativeFunction.Fail(L, "bad argument #1 to 'decode' (string expected)");
        byte[] text = StringSpan(L, 1).ToArray();
        var decoder = new JsonDecoder(L, text);
        // On success the decoder has left exactly one value on the stack, hence the 1.
        return decoder.Decode(out string? error) ? 1 : NativeFunction.Fail(L, error!);
    }
}
