/*
 * Turns one Lua value into UTF-8 JSON bytes by walking the Lua stack. Encode calls Value, which
 * picks a writer by Lua type; Table then chooses between Array and Object, and both call Value
 * again for their contents. The writers append to one shared buffer and return false on failure,
 * after Fail has stored the message. Each of them leaves the Lua stack at the height it found.
 * Buffer and message are not reset, so an instance serves a single Encode call.
 */
using System.Buffers;
using System.Globalization;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Writes a Lua value as JSON the way lua-cjson does, reading tables raw (no metamethods run).
/// Integers are written exactly; floats with 14 significant digits, and a float with an integer
/// value keeps a ".0" so that decoding gives a float again.
/// </summary>
internal sealed class JsonEncoder
{
    /// <summary>
    /// The outermost table counts as depth 1, so 1000 nested tables pass and the 1001st fails. This
    /// is also what stops a table that contains itself.
    /// </summary>
    public const int MaxDepth = 1000;
    private const int SparseRatio = 2;
    private const int SparseSafe = 10;

    private readonly IntPtr L;
    private readonly ArrayBufferWriter<byte> m_Output = new(256);
    private string? m_Error;

    public JsonEncoder(IntPtr state)
    {
        L = state;
    }

    public byte[]? Encode(int index, out string? error)
    {
        // A failure part way leaves half a document in the buffer, which is why the bytes are
        // handed out only on success.
        bool ok = Value(index, 0);
        error = m_Error;
        return ok ? m_Output.WrittenSpan.ToArray() : null;
    }

    private bool Fail(string message)
    {
        // Returns false so that callers can write "return Fail(...)"; the first message is kept.
        m_Error ??= message;
        return false;
    }

    private bool Value(int index, int depth)
    {
        switch ((LuaType)lua_type(L, index))
        {
            case LuaType.Nil:
                Write("null"u8);
                return true;
            case LuaType.Boolean:
                Write(lua_toboolean(L, index) != 0 ? "true"u8 : "false"u8);
                return true;
            case LuaType.Number:
                return Number(index);
            case LuaType.String:
                String(StringSpan(L, index));
                return true;
            case LuaType.Table:
                return Table(index, depth + 1);
            // A null light userdata stands for JSON null, since a nil cannot be stored in a Lua
            // table; other light userdata falls through to the error.
            case LuaType.LightUserData when lua_touserdata(L, index) == IntPtr.Zero:
                Write("null"u8);
                return true;
            case var type:
                return Fail("Cannot serialise " + TypeName(type) + ": type not supported");
        }
    }

    private static string TypeName(LuaType type) => type switch
    {
        LuaType.LightUserData or LuaType.UserData => "userdata",
        _ => type.ToString().ToLowerInvariant(),
    };

    private bool Number(int index)
    {
        if (lua_isinteger(L, index) != 0)
        {
            WriteAscii(ToInteger(L, index).ToString(CultureInfo.InvariantCulture));
            return true;
        }
        double value = ToNumber(L, index);
        if (double.IsNaN(value) || double.IsInfinity(value))
            return Fail("Cannot serialise number: must not be NaN or Infinity");
        WriteAscii(FormatFloat(value));
        return true;
    }

    /// <summary>A float as "%.14g" writes it, with ".0" added to integer values.</summary>
    public static string FormatFloat(double value)
    {
        // Gives 3.0 as "3", which becomes "3.0", while 1e20 gives "1e+20" and needs no suffix
        // because the exponent already marks it as a float.
        string text = value.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e", StringComparison.Ordinal);
        return text.Contains('.') || text.Contains('e') ? text : text + ".0";
    }

    private void String(ReadOnlySpan<byte> bytes)
    {
        var output = m_Output;
        output.Write("\""u8);
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            ReadOnlySpan<byte> escape = b switch
            {
                (byte)'"' => "\\\""u8,
                (byte)'\\' => "\\\\"u8,
                (byte)'/' => "\\/"u8,
                (byte)'\b' => "\\b"u8,
                (byte)'\f' => "\\f"u8,
                (byte)'\n' => "\\n"u8,
                (byte)'\r' => "\\r"u8,
                (byte)'\t' => "\\t"u8,
                _ => default,
            };
            if (escape.IsEmpty && b >= 0x20 && b != 0x7F)
                continue;
            // Plain bytes are copied in runs: for a"b the quote at i = 1 flushes "a", writes the
            // escape and moves start to 2, and the tail after the loop writes "b". Bytes from 0x80
            // up pass unchanged, without a UTF-8 check.
            output.Write(bytes[start..i]);
            if (escape.IsEmpty)
                WriteAscii("\\u" + b.ToString("x4", CultureInfo.InvariantCulture));
            else
                output.Write(escape);
            start = i + 1;
        }
        output.Write(bytes[start..]);
        output.Write("\""u8);
    }

    private bool Table(int index, int depth)
    {
        if (depth > MaxDepth)
            return Fail("Cannot serialise, excessive nesting (" + depth + ")");
        if (lua_checkstack(L, 4) == 0)
            return Fail("Cannot serialise, the stack is exhausted");
        // A relative index would point elsewhere once the loops push keys and values.
        index = lua_absindex(L, index);
        long length = ArrayLength(index, out bool sparse);
        if (sparse)
            return Fail("Cannot serialise table: excessively sparse array");
        // An empty table has length 0 and so becomes {}, as does a table with mixed keys become an
        // object.
        return length > 0 ? Array(index, length, depth) : Object(index, depth);
    }

    /// <summary>The array length when every key is a positive integer, 0 otherwise (also for an empty table).</summary>
    private long ArrayLength(int index, out bool sparse)
    {
        sparse = false;
        long max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, index) != 0)
        {
            // Only the value is dropped; the key must stay on top because lua_next continues from
            // it. Leaving early has to pop the key too.
            Pop(L, 1);
            if (!PositiveInteger(-1, out long key))
            {
                Pop(L, 1);
                return 0;
            }
            max = Math.Max(max, key);
            items++;
        }
        // Keys 1 and 11 give max 11 over 2 items, and 11 > 4 is refused. A lone key 10 passes
        // because max is not above 10, and it is written as nine nulls and the value.
        sparse = max > SparseSafe && max > items * SparseRatio;
        return max;
    }

    private bool PositiveInteger(int index, out long key)
    {
        key = 0;
        if (lua_type(L, index) != (int)LuaType.Number)
            return false;
        if (lua_isinteger(L, index) != 0)
            key = ToInteger(L, index);
        else
        {
            double number = ToNumber(L, index);
            if (Math.Floor(number) != number || number < 1 || number > long.MaxValue)
                return false;
            key = (long)number;
        }
        return key >= 1;
    }

    private bool Array(int index, long length, int depth)
    {
        Write("["u8);
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
                Write(","u8);
            // A hole in the array reads as nil and is written as null, keeping later elements in
            // position.
            lua_rawgeti(L, index, i);
            bool ok = Value(-1, depth);
            Pop(L, 1);
            if (!ok)
                return false;
        }
        Write("]"u8);
        return true;
    }

    private bool Object(int index, int depth)
    {
        Write("{"u8);
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, index) != 0)
        {
            if (!first)
                Write(","u8);
            first = false;
            // Colon returns true only to fit between key and value in this chain. On failure both
            // key and value are popped; on success the key stays for lua_next.
            if (!Key(-2) || !Colon() || !Value(-1, depth))
            {
                Pop(L, 2);
                return false;
            }
            Pop(L, 1);
        }
        Write("}"u8);
        return true;
    }

    private bool Colon()
    {
        Write(":"u8);
        return true;
    }

    private bool Key(int index)
    {
        switch ((LuaType)lua_type(L, index))
        {
            case LuaType.String:
                String(StringSpan(L, index));
                return true;
            case LuaType.Number:
                // The text is built here instead of with lua_tolstring, which would turn the key
                // on the stack into a string and confuse lua_next.
                string text = lua_isinteger(L, index) != 0
                    ? ToInteger(L, index).ToString(CultureInfo.InvariantCulture)
                    : ToNumber(L, index).ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e", StringComparison.Ordinal);
                WriteAscii("\"" + text + "\"");
                return true;
            default:
                return Fail("Cannot serialise table: table key must be a number or string");
        }
    }

    private void Write(ReadOnlySpan<byte> bytes) => m_Output.Write(bytes);

    private void WriteAscii(string text)
    {
        Span<byte> buffer = stackalloc byte[text.Length];
        for (int i = 0; i < text.Length; i++)
            buffer[i] = (byte)text[i];
        m_Output.Write(buffer);
    }
}
