/*
 * Parses JSON by recursive descent over a byte array, building the result directly on the Lua
 * stack. Decode starts Value, which picks a parser from the next byte; Object and Array call Value
 * again for their contents. The parsers share one cursor and one error, and a parser that succeeds
 * has pushed exactly one value. A failure travels up as false, leaving partial values behind for
 * Decode to remove. Cursor and error are not reset, so an instance serves a single Decode call.
 */
using System.Globalization;
using System.Text;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Reads JSON text into Lua values: objects and arrays as tables, null as <c>cjson.null</c>,
/// numbers without fraction or exponent as integers (when they fit), others as floats, \u escapes
/// (surrogate pairs included) as UTF-8. Nesting is limited to 1000 levels.
/// </summary>
internal sealed class JsonDecoder
{
    private readonly IntPtr L;
    private readonly byte[] m_Text;
    /// <summary>
    /// Zero-based index of the next unread byte.
    /// </summary>
    private int m_Position;
    private string? m_Error;

    public JsonDecoder(IntPtr state, byte[] text)
    {
        L = state;
        m_Text = text;
    }

    /// <summary>Pushes the decoded value, or nothing and answers false with <paramref name="error"/>.</summary>
    public bool Decode(out string? error)
    {
        // Failing parsers do not clean up: input ending after [1,{"a": leaves two tables and a key
        // on the stack. Going back to this height drops them all.
        int top = lua_gettop(L);
        bool ok = Value(0);
        if (ok)
        {
            // Only white space may follow the value: "1 2" fails at character 3.
            SkipSpace();
            if (m_Position < m_Text.Length)
                ok = Fail("Expected the end but found invalid token");
        }
        if (!ok)
            lua_settop(L, top);
        error = m_Error;
        return ok;
    }

    private bool Fail(string message)
    {
        // Keeps the first message, which is the one closest to the problem. The position is
        // one-based and counts bytes, so a multi-byte character before it counts more than once.
        m_Error ??= message + " at character " + (m_Position + 1);
        return false;
    }

    private void SkipSpace()
    {
        while (m_Position < m_Text.Length && m_Text[m_Position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            m_Position++;
    }

    /// <summary>
    /// The depth is the number of containers around this value: 0 at the top, 1 inside the
    /// outermost object or array.
    /// </summary>
    private bool Value(int depth)
    {
        SkipSpace();
        if (m_Position >= m_Text.Length)
            return Fail("Expected value but found T_END");
        byte c = m_Text[m_Position];
        switch (c)
        {
            case (byte)'{':
                return Object(depth + 1);
            case (byte)'[':
                return Array(depth + 1);
            case (byte)'"':
                return String();
            case (byte)'t':
                return Literal("true"u8, () => lua_pushboolean(L, 1));
            case (byte)'f':
                return Literal("false"u8, () => lua_pushboolean(L, 0));
            case (byte)'n':
                // Lua's nil cannot be stored in a table, so null gets a value of its own;
                // otherwise the key or array slot would vanish.
                return Literal("null"u8, () => lua_pushlightuserdata(L, IntPtr.Zero));
            default:
                return c == '-' || (c >= '0' && c <= '9') ? Number() : Fail("Expected value but found invalid token");
        }
    }

    /// <summary>
    /// Compares only the word's own length. In "truex" the word matches, and the x is then rejected
    /// by whoever reads what follows the value.
    /// </summary>
    private bool Literal(ReadOnlySpan<byte> word, Action push)
    {
        if (!m_Text.AsSpan(m_Position).StartsWith(word))
            return Fail("Expected value but found invalid token");
        m_Position += word.Length;
        push();
        return true;
    }

    /// <summary>
    /// Called with the cursor on the opening bracket, which it steps over once the depth is
    /// accepted.
    /// </summary>
    private bool Enter(int depth)
    {
        if (depth > JsonEncoder.MaxDepth)
            return Fail("Found too many nested data structures (" + depth + ")");
        // Reserves stack room for this level's table, key and value; deeper levels reserve their
        // own.
        if (lua_checkstack(L, 4) == 0)
            return Fail("Found too many nested data structures (" + depth + ")");
        m_Position++;
        return true;
    }

    private bool Object(int depth)
    {
        if (!Enter(depth))
            return false;
        lua_createtable(L, 0, 0);
        SkipSpace();
        // An empty object is recognised only here. After a comma a key is required, so {"a":1,}
        // fails.
        if (Peek() == '}')
        {
            m_Position++;
            return true;
        }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"')
                return Fail("Expected object key string but found invalid token");
            if (!String())
                return false;
            SkipSpace();
            if (Peek() != ':')
                return Fail("Expected colon but found invalid token");
            m_Position++;
            if (!Value(depth))
                return false;
            // The stack holds table, key, value; rawset pops the last two and leaves the table on
            // top. A repeated key overwrites the earlier one: {"a":1,"a":2} gives a = 2.
            lua_rawset(L, -3);
            SkipSpace();
            byte next = Peek();
            m_Position++;
            if (next == '}')
                return true;
            if (next != ',')
            {
                // The cursor has already passed the byte, so it moves back to make the error point
                // at it.
                m_Position--;
                return Fail("Expected comma or object end but found invalid token");
            }
        }
    }

    private bool Array(int depth)
    {
        if (!Enter(depth))
            return false;
        lua_createtable(L, 0, 0);
        SkipSpace();
        if (Peek() == ']')
        {
            m_Position++;
            return true;
        }
        // Lua arrays start at 1, so [10,null] becomes t[1] = 10 and t[2] = cjson.null. A closing
        // bracket after a comma reaches Value, which refuses it, so [1,] fails.
        for (long i = 1; ; i++)
        {
            if (!Value(depth))
                return false;
            lua_rawseti(L, -2, i);
            SkipSpace();
            byte next = Peek();
            m_Position++;
            if (next == ']')
                return true;
            if (next != ',')
            {
                m_Position--;
                return Fail("Expected comma or array end but found invalid token");
            }
        }
    }

    /// <summary>
    /// Answers 0 at the end of the text. No caller looks for 0, so the end simply fails to match
    /// and needs no bounds check of its own.
    /// </summary>
    private byte Peek() => m_Position < m_Text.Length ? m_Text[m_Position] : (byte)0;

    private bool Number()
    {
        int start = m_Position;
        bool isFloat = false;
        if (Peek() == '-')
            m_Position++;
        // Marks the first digit after an optional minus, so the checks below ignore the sign.
        int digits = m_Position;
        while (char.IsAsciiDigit((char)Peek()))
            m_Position++;
        // Refuses a missing integer part ("-") and a leading zero: "01" has two digits starting
        // with 0, while "0" and "-0" pass.
        if (m_Position == digits || (m_Text[digits] == '0' && m_Position - digits > 1))
            return Fail("Expected value but found invalid number");
        if (Peek() == '.')
        {
            isFloat = true;
            m_Position++;
            int fraction = m_Position;
            while (char.IsAsciiDigit((char)Peek()))
                m_Position++;
            if (m_Position == fraction)
                return Fail("Expected value but found invalid number");
        }
        if (Peek() is (byte)'e' or (byte)'E')
        {
            // An exponent makes a float even when the value is whole: 1e2 becomes 100.0.
            isFloat = true;
            m_Position++;
            if (Peek() is (byte)'+' or (byte)'-')
                m_Position++;
            int exponent = m_Position;
            while (char.IsAsciiDigit((char)Peek()))
                m_Position++;
            if (m_Position == exponent)
                return Fail("Expected value but found invalid number");
        }
        var text = Encoding.ASCII.GetString(m_Text, start, m_Position - start);
        // An integer beyond 64 bits fails TryParse and becomes a float: 9223372036854775807 stays
        // an integer, 9223372036854775808 does not. The invariant culture keeps the decimal point
        // independent of the device's language.
        if (!isFloat && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            lua_pushinteger(L, integer);
        else
            lua_pushnumber(L, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>
    /// Reads both object keys and string values, starting with the cursor on the opening quote.
    /// Bytes outside escapes are copied as they are, so UTF-8 text passes through without being
    /// checked.
    /// </summary>
    private bool String()
    {
        m_Position++;
        var output = new List<byte>();
        while (true)
        {
            if (m_Position >= m_Text.Length)
                return Fail("Expected value but found unexpected end of string");
            byte c = m_Text[m_Position++];
            if (c == '"')
                break;
            // Control characters must be written as escapes; a raw line break inside a string is
            // refused.
            if (c < 0x20)
            {
                m_Position--;
                return Fail("Expected value but found invalid token");
            }
            if (c != '\\')
            {
                output.Add(c);
                continue;
            }
            if (m_Position >= m_Text.Length)
                return Fail("Expected value but found unexpected end of string");
            byte e = m_Text[m_Position++];
            switch (e)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/':
                    output.Add(e);
                    break;
                case (byte)'b':
                    output.Add((byte)'\b');
                    break;
                case (byte)'f':
                    output.Add((byte)'\f');
                    break;
                case (byte)'n':
                    output.Add((byte)'\n');
                    break;
                case (byte)'r':
                    output.Add((byte)'\r');
                    break;
                case (byte)'t':
                    output.Add((byte)'\t');
                    break;
                case (byte)'u':
                    if (!Unicode(output))
                        return false;
                    break;
                default:
                    return Fail("Expected value but found invalid escape code");
            }
        }
        // The span views the list's own storage, so nothing may be added to the list while it is
        // in use.
        PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return true;
    }

    /// <summary>
    /// Starts just after the u of the escape and appends the character's UTF-8 bytes.
    /// </summary>
    private bool Unicode(List<byte> output)
    {
        if (!Hex(out int code))
            return Fail("Expected value but found invalid unicode escape code");
        if (code >= 0xD800 && code <= 0xDBFF)
        {
            if (!(Peek() == '\\' && m_Position + 1 < m_Text.Length && m_Text[m_Position + 1] == 'u'))
                return Fail("Expected value but found invalid unicode escape code");
            m_Position += 2;
            if (!Hex(out int low) || low < 0xDC00 || low > 0xDFFF)
                return Fail("Expected value but found invalid unicode escape code");
            code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
        }
        else if (code >= 0xDC00 && code <= 0xDFFF)
        {
            return Fail("Expected value but found invalid unicode escape code");
        }
        Span<byte> buffer = stackalloc byte[4];
        // Rune's constructor throws on a surrogate, so the checks above must come first. Four
        // bytes hold the longest UTF-8 form.
        int count = new Rune(code).EncodeToUtf8(buffer);
        for (int i = 0; i < count; i++)
            output.Add(buffer[i]);
        return true;
    }

    /// <summary>
    /// Reads exactly four hex digits and moves the cursor only when all are valid, so an error
    /// points at the start of the group. "0041" accumulates 0, 0, 4, 65.
    /// </summary>
    private bool Hex(out int code)
    {
        code = 0;
        if (m_Position + 4 > m_Text.Length)
            return false;
        for (int i = 0; i < 4; i++)
        {
            int digit = HexDigit(m_Text[m_Position + i]);
            if (digit < 0)
                return false;
            code = code * 16 + digit;
        }
        m_Position += 4;
        return true;
    }

    /// <summary>
    /// Accepts both letter cases, so b and B give 11; -1 marks a byte that is no hex digit.
    /// </summary>
    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
