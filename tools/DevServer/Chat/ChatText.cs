using System.Globalization;
using System.Text;

namespace DevServer;

/// <summary>
/// What the room keeps of a chat line: control characters (line breaks, tabs...) become spaces;
/// invisible format characters are dropped (the direction embeddings, overrides and isolates
/// U+202A–U+202E and U+2066–U+2069 among them, so a line cannot reverse or hide what follows it),
/// and so are the letters that draw nothing (fillers). The joiners U+200C and U+200D stay, for the
/// scripts and emoji sequences that need them, and so do the tags of a flag sequence; the ends are trimmed.
/// </summary>
public static class ChatText
{
    private const int ZWNJ = 0x200C;
    private const int ZWJ = 0x200D;
    private const int BLACK_FLAG = 0x1F3F4;
    private const int TAG_FIRST = 0xE0020;
    private const int TAG_CANCEL = 0xE007F;

    private static readonly int[] s_Fillers = [0x115F, 0x1160, 0x3164, 0xFFA0];

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var clean = new StringBuilder(text.Length);
        bool inFlag = false;
        foreach (var rune in text.EnumerateRunes())
        {
            bool tag = rune.Value is >= TAG_FIRST and <= TAG_CANCEL;
            if (Rune.IsControl(rune))
                clean.Append(' ');
            else if ((tag && inFlag) || !IsInvisible(rune))
                clean.Append(rune.ToString());
            inFlag = rune.Value == BLACK_FLAG || (inFlag && tag && rune.Value != TAG_CANCEL);
        }
        return clean.ToString().Trim();
    }

    private static bool IsInvisible(Rune rune) =>
        (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format && rune.Value is not (ZWNJ or ZWJ)) || s_Fillers.Contains(rune.Value);
}
