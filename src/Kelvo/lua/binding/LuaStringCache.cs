using System.Text;

namespace Kelvo.Scripting;

/// <summary>
/// The .NET strings of short Lua strings read again and again (template names, keys, sprite names): a hit
/// answers the string made last time for the same bytes instead of a new one, so a list asking a script for
/// item template names allocates nothing. A fixed table per thread, one string a slot, so it never grows.
/// </summary>
internal static class LuaStringCache
{
    public const int MaxBytes = 32;
    private const int Slots = 512;

    [ThreadStatic] private static string?[]? t_Strings;
    [ThreadStatic] private static byte[]?[]? t_Bytes;

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes || utf8.Length == 0)
            return utf8.Length == 0 ? string.Empty : Encoding.UTF8.GetString(utf8);
        var strings = t_Strings ??= new string?[Slots];
        var bytes = t_Bytes ??= new byte[]?[Slots];
        var hash = new HashCode();
        hash.AddBytes(utf8);
        int slot = hash.ToHashCode() & (Slots - 1);
        if (strings[slot] is { } cached && utf8.SequenceEqual(bytes[slot]))
            return cached;
        string made = Encoding.UTF8.GetString(utf8);
        strings[slot] = made;
        bytes[slot] = utf8.ToArray();
        return made;
    }
}
