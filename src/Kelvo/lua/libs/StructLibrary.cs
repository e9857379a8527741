/*
 * Converts between Lua values and packed binary data under a format string. Pack, Unpack and Size
 * each create a Format over the string and loop on its Next, which applies control letters itself
 * and hands back one data option with its size. Before handling an option they ask Padding how
 * many bytes to skip, so all three compute the same layout. Byte order and alignment live in the
 * Format and hold from the letter that sets them onward. Errors found along the way are thrown as
 * FormatError and caught in the same function, which answers with a failure result.
 */
using System.Buffers.Binary;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// "struct": <c>pack(fmt, ...)</c>, <c>unpack(fmt, data [, pos])</c> (the values, then the next
/// position) and <c>size(fmt)</c>. Format letters: "&gt;" big endian, "&lt;" little endian, "=" native,
/// "!n" alignment (default 8), "x" a zero byte, "b"/"B" 8-bit, "h"/"H" 16-bit, "l"/"L" and "T" 64-bit,
/// "in"/"In" n-byte integers (n 1 to 8, default 4), lower case signed, "f" float, "d" double,
/// "cn" n bytes ("c0": the whole string when packing, the previous value as length when unpacking),
/// "s" a zero-terminated string, spaces ignored.
/// </summary>
internal static class StructLibrary
{
    private const int DefaultAlignment = 8;

    public static readonly (string, Func<LuaHost, IntPtr, int>)[] Functions =
    {
        ("pack", Pack),
        ("unpack", Unpack),
        ("size", Size),
    };

    public static readonly string[] Strict = { "pack", "unpack", "size" };

    /// <summary>
    /// Carries a message meant for the script from the parser and helpers up to the catch in Pack,
    /// Unpack or Size. Other exception types are not caught there.
    /// </summary>
    private sealed class FormatError : Exception
    {
        public FormatError(string message) : base(message)
        {
        }
    }

    /// <summary>
    /// A cursor over the format text. It is a mutable struct, so it has to stay one local variable:
    /// a copy would advance on its own and miss later changes of byte order. Being a ref struct, it
    /// cannot be captured by a lambda or stored in a class.
    /// </summary>
    private ref struct Format
    {
        private readonly ReadOnlySpan<byte> m_Text;
        private int m_Position;

        public Format(ReadOnlySpan<byte> text)
        {
            m_Text = text;
            m_Position = 0;
            BigEndian = !BitConverter.IsLittleEndian;
            // With alignment 1 Padding gives 0, so values are packed tightly until a "!" appears.
            Alignment = 1;
        }

        /// <summary>
        /// Next may change this between two options, so callers read it again for each value.
        /// </summary>
        public bool BigEndian;
        public int Alignment;

        /// <summary>The next data option and its size; false at the end. Control options are applied on the way.</summary>
        public bool Next(out char option, out int size)
        {
            // A control letter continues this loop, while a data letter returns with the position
            // already past its digits. In ">i2" the first call sets BigEndian and returns 'i' with
            // size 2.
            while (m_Position < m_Text.Length)
            {
                option = (char)m_Text[m_Position++];
                switch (option)
                {
                    case ' ':
                        continue;
                    case '>':
                        BigEndian = true;
                        continue;
                    case '<':
                        BigEndian = false;
                        continue;
                    case '=':
                        BigEndian = !BitConverter.IsLittleEndian;
                        continue;
                    case '!':
                        int alignment = Number(DefaultAlignment);
                        // Padding uses the alignment as a bit mask, which works only for powers of
                        // two: 4 & 3 is 0 and passes, 6 & 5 is 4 and is refused. The first test
                        // catches "!0".
                        if (alignment <= 0 || (alignment & (alignment - 1)) != 0)
                            throw new FormatError("alignment " + alignment + " is not a power of 2");
                        Alignment = alignment;
                        continue;
                    case 'b' or 'B' or 'x':
                        size = 1;
                        return true;
                    case 'h' or 'H':
                        size = 2;
                        return true;
                    case 'l' or 'L' or 'T' or 'd':
                        size = 8;
                        return true;
                    case 'f':
                        size = 4;
                        return true;
                    case 'i' or 'I':
                        size = Number(4);
                        if (size < 1 || size > 8)
                            throw new FormatError("integral size " + size + " is out of limits [1, 8]");
                        return true;
                    case 'c':
                        size = Number(1);
                        return true;
                    case 's':
                        // The length of 's' is not in the format, so size 0 tells callers to find
                        // it from the value or the data.
                        size = 0;
                        return true;
                    default:
                        throw new FormatError("invalid format option '" + option + "'");
                }
            }
            option = '\0';
            size = 0;
            return false;
        }

        /// <summary>
        /// Reads the decimal digits after a letter, or returns the fallback when there are none.
        /// "c" therefore means one byte, while "c0" yields a real 0, which callers treat as a
        /// special case.
        /// </summary>
        private int Number(int fallback)
        {
            if (m_Position >= m_Text.Length || !char.IsAsciiDigit((char)m_Text[m_Position]))
                return fallback;
            long value = 0;
            while (m_Position < m_Text.Length && char.IsAsciiDigit((char)m_Text[m_Position]))
            {
                value = value * 10 + (m_Text[m_Position++] - '0');
                // Checked after each digit, so the value stays far below the range of long however
                // many digits follow.
                if (value > int.MaxValue)
                    throw new FormatError("size in format is too large");
            }
            return (int)value;
        }

        /// <summary>
        /// Gives the number of bytes to insert before an option when length bytes come before it.
        /// Strings are never aligned.
        /// </summary>
        public int Padding(long length, char option, int size)
        {
            if (size == 0 || option == 'c' || option == 's')
                return 0;
            // A value is aligned to its own size, but to no more than the current alignment. With
            // size 4, alignment 8 and length 5 the result is (4 - 1) & 3 = 3; with length 8 it is
            // (4 - 0) & 3 = 0, where the final mask turns a full step into none.
            size = Math.Min(size, Alignment);
            return (int)((size - (length & (size - 1))) & (size - 1));
        }
    }

    private static int Pack(LuaHost host, IntPtr L)
    {
        byte[]? format = ToBytesRaw(L, 1);
        if (format == null)
            return NativeFunction.Fail(L, "bad argument #1 to 'pack' (format string expected)");
        try
        {
            var output = new List<byte>();
            var parser = new Format(format);
            // Argument 1 is the format, so values start at 2. Only options that consume a value
            // advance this; 'x' does not.
            int argument = 2;
            while (parser.Next(out char option, out int size))
            {
                // The output's own length is the offset, so alignment is relative to the start of
                // the packed string.
                for (int pad = parser.Padding(output.Count, option, size); pad > 0; pad--)
                    output.Add(0);
                switch (option)
                {
                    case 'x':
                        output.Add(0);
                        break;
                    case 'f' or 'd':
                        if (lua_type(L, argument) != (int)LuaType.Number)
                            throw new FormatError("bad argument #" + argument + " to 'pack' (number expected)");
                        WriteFloat(output, ToNumber(L, argument++), size, parser.BigEndian);
                        break;
                    case 'c' or 's':
                        byte[]? text = ToBytesRaw(L, argument);
                        // A number is accepted where a string is expected and is packed as its
                        // text.
                        if (text == null && lua_type(L, argument) == (int)LuaType.Number)
                            text = System.Text.Encoding.ASCII.GetBytes(LuaMarshal.ReadString(host, L, argument, out string? s) ? s ?? string.Empty : string.Empty);
                        if (text == null)
                            throw new FormatError("bad argument #" + argument + " to 'pack' (string expected)");
                        argument++;
                        // 's' and "c0" take the whole string, while "cn" takes exactly n bytes:
                        // "c3" with "hello" writes "hel", and with "hi" it fails below.
                        int length = option == 's' || size == 0 ? text.Length : size;
                        if (text.Length < length)
                            throw new FormatError("bad argument #" + (argument - 1) + " to 'pack' (string too short)");
                        output.AddRange(text.AsSpan(0, length).ToArray());
                        if (option == 's')
                            output.Add(0);
                        break;
                    default:
                        if (!LuaMarshal.ReadInt64(host, L, argument, out long integer))
                            throw new FormatError("bad argument #" + argument + " to 'pack' (integer expected)");
                        argument++;
                        WriteInteger(output, integer, size, parser.BigEndian);
                        break;
                }
            }
            // The span looks straight into the list's storage, so nothing may be added to the list
            // before the push is done. Pushing only here means a failed format leaves no partial
            // result on the stack.
            PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
            return 1;
        }
        catch (FormatError error)
        {
            return NativeFunction.Fail(L, error.Message);
        }
    }

    private static int Unpack(LuaHost host, IntPtr L)
    {
        byte[]? format = ToBytesRaw(L, 1);
        byte[]? data = ToBytesRaw(L, 2);
        if (format == null || data == null)
            return NativeFunction.Fail(L, "bad argument #" + (format == null ? 1 : 2) + " to 'unpack' (string expected)");
        // Zero-based inside, while scripts count from 1: the optional third argument is lowered by
        // one here and the returned position is raised again at the end.
        long position = 0;
        if (!IsNoneOrNil(L, 3))
        {
            if (!LuaMarshal.ReadInt64(host, L, 3, out long start) || start < 1)
                return NativeFunction.Fail(L, "bad argument #3 to 'unpack' (positive integer expected)");
            position = start - 1;
        }
        // Results are pushed as they are read, so this marks the height to return to if a later
        // option fails.
        int top = lua_gettop(L);
        try
        {
            var parser = new Format(format);
            int results = 0;
            while (parser.Next(out char option, out int size))
            {
                // Padding counts from the start of the data, not from the position where the
                // script asked to begin.
                position += parser.Padding(position, option, size);
                // Two slots cover this option's value and the next position pushed after the loop.
                if (lua_checkstack(L, 2) == 0)
                    throw new FormatError("too many results to unpack");
                switch (option)
                {
                    case 'x':
                        Need(data, position, 1);
                        position++;
                        break;
                    case 'f' or 'd':
                        Need(data, position, size);
                        lua_pushnumber(L, ReadFloat(data.AsSpan((int)position, size), parser.BigEndian));
                        position += size;
                        results++;
                        break;
                    case 'c':
                        if (size == 0)
                        {
                            // The length is the latest result, still on top of the stack; it is
                            // consumed and not returned. For "Bc0" over the byte 3 followed by
                            // "abc", the script gets "abc" and 5.
                            if (results == 0 || !LuaMarshal.ReadInt64(host, L, -1, out long previous) || previous < 0)
                                throw new FormatError("format 'c0' needs a previous size");
                            Pop(L, 1);
                            results--;
                            // Clamped before the cast, which would otherwise wrap a large length
                            // into a wrong or negative size.
                            size = (int)Math.Min(previous, int.MaxValue);
                        }
                        Need(data, position, size);
                        PushBytes(L, data.AsSpan((int)position, size));
                        position += size;
                        results++;
                        break;
                    case 's':
                        // IndexOf accepts a start equal to the length and finds nothing there, but
                        // throws for one beyond it. The Min turns a position past the end into the
                        // ordinary "unfinished string" error.
                        int end = System.Array.IndexOf(data, (byte)0, (int)Math.Min(position, data.Length));
                        if (end < 0)
                            throw new FormatError("unfinished string in data");
                        PushBytes(L, data.AsSpan((int)position, end - (int)position));
                        // Steps over the terminating zero, which is not part of the pushed string.
                        position = end + 1;
                        results++;
                        break;
                    default:
                        Need(data, position, size);
                        PushInteger(L, data.AsSpan((int)position, size), char.IsLower(option), parser.BigEndian);
                        position += size;
                        results++;
                        break;
                }
            }
            lua_pushinteger(L, position + 1);
            return results + 1;
        }
        catch (FormatError error)
        {
            lua_settop(L, top);
            return NativeFunction.Fail(L, error.Message);
        }
    }

    private static int Size(LuaHost host, IntPtr L)
    {
        byte[]? format = ToBytesRaw(L, 1);
        if (format == null)
            return NativeFunction.Fail(L, "bad argument #1 to 'size' (format string expected)");
        try
        {
            var parser = new Format(format);
            long total = 0;
            while (parser.Next(out char option, out int size))
            {
                // The size of these two depends on the value, so no fixed total exists.
                if (option == 's' || (option == 'c' && size == 0))
                    throw new FormatError("options 'c0' and 's' have undefined sizes");
                // Padding is taken from the total before this option is added. For "!4bi4" the
                // byte gives 1, then 3 of padding and 4 of data make 8; without "!4" the total is
                // 5.
                total += parser.Padding(total, option, size) + size;
            }
            lua_pushinteger(L, total);
            return 1;
        }
        catch (FormatError error)
        {
            return NativeFunction.Fail(L, error.Message);
        }
    }

    private static void Need(byte[] data, long position, int size)
    {
        if (position + size > data.Length)
            throw new FormatError("bad argument #2 to 'unpack' (data string too short)");
    }

    /// <summary>
    /// Lays the value out in little-endian order and emits the lowest size bytes, backwards for big
    /// endian. 258 in two bytes is 2, 1 or, big endian, 1, 2. Higher bytes are dropped, so 300 in
    /// one byte becomes 44.
    /// </summary>
    private static void WriteInteger(List<byte> output, long value, int size, bool bigEndian)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        for (int i = 0; i < size; i++)
            output.Add(bytes[bigEndian ? size - 1 - i : i]);
    }

    /// <summary>
    /// Builds the value from its lowest byte up, so byte order only decides which end of the span
    /// is read first.
    /// </summary>
    private static void PushInteger(IntPtr L, ReadOnlySpan<byte> bytes, bool signed, bool bigEndian)
    {
        ulong value = 0;
        for (int i = 0; i < bytes.Length; i++)
            value |= (ulong)bytes[bigEndian ? bytes.Length - 1 - i : i] << (8 * i);
        int bits = bytes.Length * 8;
        // Extends the sign: the single byte 0xFF has bit 7 set, so all bits from 8 up are filled
        // and the result is -1. Eight-byte values must skip this, because C# reduces a shift by 64
        // to a shift by 0, which would set every bit.
        if (signed && bits < 64 && (value & (1UL << (bits - 1))) != 0)
            value |= ulong.MaxValue << bits;
        // An unsigned value above the range of a Lua integer is pushed as a float, which keeps its
        // magnitude but may round its low digits.
        if (!signed && bits == 64 && value > long.MaxValue)
            lua_pushnumber(L, value);
        else
            lua_pushinteger(L, unchecked((long)value));
    }

    /// <summary>
    /// Size 4 narrows the number to single precision, so 0.1 does not come back from 'f' as the
    /// same double.
    /// </summary>
    private static void WriteFloat(List<byte> output, double value, int size, bool bigEndian)
    {
        Span<byte> bytes = stackalloc byte[8];
        if (size == 4)
            BinaryPrimitives.WriteSingleLittleEndian(bytes, (float)value);
        else
            BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        for (int i = 0; i < size; i++)
            output.Add(bytes[bigEndian ? size - 1 - i : i]);
    }

    /// <summary>
    /// The span's length selects the format: 4 bytes for 'f', 8 for 'd'. Bytes are first copied
    /// into little-endian order, so one pair of readers serves both byte orders.
    /// </summary>
    private static double ReadFloat(ReadOnlySpan<byte> bytes, bool bigEndian)
    {
        Span<byte> little = stackalloc byte[bytes.Length];
        for (int i = 0; i < bytes.Length; i++)
            little[i] = bytes[bigEndian ? bytes.Length - 1 - i : i];
        return bytes.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(little) : BinaryPrimitives.ReadDoubleLittleEndian(little);
    }
}
