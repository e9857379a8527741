using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// "mime.core": <c>b64(C [, D])</c> and <c>unb64(C [, D])</c> with LuaSocket's filter contract: the
/// result for the largest whole part of C..D, then the bytes left over; without D the rest is
/// encoded (padded) or decoded as well. Characters outside the alphabet are skipped when decoding.
/// The other filters (<c>qp</c>, <c>unqp</c>, <c>wrp</c>, <c>qpwrp</c>, <c>eol</c>, <c>dot</c>) answer
/// nil and "unsupported".
/// </summary>
internal static class MimeLibrary
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    public static readonly (string, Func<LuaHost, IntPtr, int>)[] Functions =
    {
        ("b64", Base64),
        ("unb64", UnBase64),
        ("qp", NativeFunction.Unsupported),
        ("unqp", NativeFunction.Unsupported),
        ("wrp", NativeFunction.Unsupported),
        ("qpwrp", NativeFunction.Unsupported),
        ("eol", NativeFunction.Unsupported),
        ("dot", NativeFunction.Unsupported),
    };

    public static readonly string[] Strict = Array.Empty<string>();

    public static void AddFields(LuaHost host, IntPtr L) => NativeLibraries.SetString(L, "_VERSION", "MIME 1.0.3 (host subset)");

    private static int Base64(LuaHost host, IntPtr L)
    {
        if (!Input(L, out byte[]? input, out bool last))
            return Fail(L);
        int whole = last ? input!.Length : input!.Length / 3 * 3;
        PushString(L, Convert.ToBase64String(input, 0, whole));
        PushRest(L, input.AsSpan(whole), last);
        return 2;
    }

    private static int UnBase64(LuaHost host, IntPtr L)
    {
        if (!Input(L, out byte[]? input, out bool last))
            return Fail(L);
        var clean = new List<char>(input!.Length);
        foreach (byte b in input)
        {
            if (Alphabet.IndexOf((char)b) >= 0 || b == '=')
                clean.Add((char)b);
        }
        int whole = clean.Count / 4 * 4;
        byte[] decoded;
        try
        {
            decoded = Convert.FromBase64String(new string(clean.GetRange(0, whole).ToArray()));
        }
        catch (FormatException)
        {
            decoded = Array.Empty<byte>();
        }
        PushBytes(L, decoded);
        var rest = System.Text.Encoding.ASCII.GetBytes(clean.GetRange(whole, clean.Count - whole).ToArray());
        PushRest(L, rest, last);
        return 2;
    }

    /// <summary>C..D; false with nothing pushed when C is nil (the end of a filter chain answers nil, nil).</summary>
    private static bool Input(IntPtr L, out byte[]? input, out bool last)
    {
        input = null;
        last = IsNoneOrNil(L, 2);
        if (lua_type(L, 1) != (int)LuaType.String && lua_type(L, 1) != (int)LuaType.Number)
            return false;
        byte[] c = ToBytesOrNumber(L, 1);
        input = last ? c : c.Concat(ToBytesOrNumber(L, 2)).ToArray();
        return true;
    }

    private static byte[] ToBytesOrNumber(IntPtr L, int index)
    {
        if (lua_type(L, index) == (int)LuaType.String)
            return StringSpan(L, index).ToArray();
        lua_pushvalue(L, index);
        lua_tolstring(L, -1, out _);
        byte[] bytes = StringSpan(L, -1).ToArray();
        Pop(L, 1);
        return bytes;
    }

    private static void PushRest(IntPtr L, ReadOnlySpan<byte> rest, bool last)
    {
        if (last)
            lua_pushnil(L);
        else
            PushBytes(L, rest);
    }

    private static int Fail(IntPtr L)
    {
        lua_pushnil(L);
        lua_pushnil(L);
        return 2;
    }
}
