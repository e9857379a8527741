using System.Globalization;
using System.Text;

namespace Kelvo.Map;

/// <summary>Values written into generated Lua source so that no name or locale can change what the source does.</summary>
public static class LuaLiteral
{
    /// <summary>The text as a double-quoted Lua string literal: backslash, quote and control characters escaped.</summary>
    public static string Quote(string? text)
    {
        var literal = new StringBuilder("\"");
        foreach (char c in text ?? string.Empty)
        {
            switch (c)
            {
                case '\\':
                    literal.Append("\\\\");
                    break;
                case '"':
                    literal.Append("\\\"");
                    break;
                case '\n':
                    literal.Append("\\n");
                    break;
                case '\r':
                    literal.Append("\\r");
                    break;
                case '\t':
                    literal.Append("\\t");
                    break;
                default:
                    if (c < ' ' || c == '\x7f')
                        literal.Append('\\').Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
                    else
                        literal.Append(c);
                    break;
            }
        }
        return literal.Append('"').ToString();
    }

    /// <summary>A number in the invariant culture (shortest form that reads back the same); 0 for a value that is not finite, which Lua could not read.</summary>
    public static string Number(float value)
    {
        if (float.IsFinite(value))
            return value.ToString(CultureInfo.InvariantCulture);
        KDebug.LogError($"LuaLiteral: {value} is not a number Lua can read; 0 is written.");
        return "0";
    }
}
