/*
 * Classifies characters by script through a fixed table of code point ranges, and uses that to
 * judge whether a text mixes scripts. IsOneScript collects what Of returns for each character,
 * leaves out the neutral results, and compares the rest with the sets in s_Together. The tables
 * are not changed after initialisation, and no state is kept between calls.
 */
using System.Text;

namespace DevServer;

/// <summary>Looks the <see cref="NameScript"/> of a character up.</summary>
public static class NameScripts
{
    /// <summary>
    /// Both bounds are inclusive. The ranges do not overlap, so their order has no effect on the
    /// result; if an added one overlapped, the earlier entry would win. The digits listed as Common
    /// are the ASCII and full-width ones, while others fall under their script's block: 0x0661
    /// counts as Arabic.
    /// </summary>
    private static readonly (int First, int Last, NameScript Script)[] s_Ranges =
    [
        (0x0030, 0x0039, NameScript.Common), (0x002D, 0x002D, NameScript.Common), (0x005F, 0x005F, NameScript.Common),
        (0x0041, 0x005A, NameScript.Latin), (0x0061, 0x007A, NameScript.Latin), (0x00AA, 0x00AA, NameScript.Latin),
        (0x00BA, 0x00BA, NameScript.Latin), (0x00C0, 0x024F, NameScript.Latin), (0x0250, 0x02AF, NameScript.Latin),
        (0x0300, 0x036F, NameScript.Inherited), (0x0370, 0x03FF, NameScript.Greek), (0x0400, 0x052F, NameScript.Cyrillic),
        (0x0530, 0x058F, NameScript.Armenian), (0x0590, 0x05FF, NameScript.Hebrew), (0x0600, 0x06FF, NameScript.Arabic),
        (0x0750, 0x077F, NameScript.Arabic), (0x08A0, 0x08FF, NameScript.Arabic), (0x0900, 0x097F, NameScript.Devanagari),
        (0x0E00, 0x0E7F, NameScript.Thai), (0x1100, 0x11FF, NameScript.Hangul), (0x1AB0, 0x1AFF, NameScript.Inherited),
        (0x1C80, 0x1C8F, NameScript.Cyrillic), (0x1D00, 0x1D7F, NameScript.Latin), (0x1DC0, 0x1DFF, NameScript.Inherited),
        (0x1E00, 0x1EFF, NameScript.Latin), (0x1F00, 0x1FFF, NameScript.Greek), (0x20D0, 0x20FF, NameScript.Inherited),
        (0x2C60, 0x2C7F, NameScript.Latin), (0x2DE0, 0x2DFF, NameScript.Cyrillic), (0x2E80, 0x2FDF, NameScript.Han),
        (0x3005, 0x3007, NameScript.Han), (0x3021, 0x3029, NameScript.Han), (0x3038, 0x303B, NameScript.Han),
        (0x3040, 0x309F, NameScript.Hiragana), (0x30A0, 0x30FF, NameScript.Katakana), (0x3100, 0x312F, NameScript.Bopomofo),
        (0x3130, 0x318F, NameScript.Hangul), (0x31A0, 0x31BF, NameScript.Bopomofo), (0x31F0, 0x31FF, NameScript.Katakana),
        (0x3400, 0x4DBF, NameScript.Han), (0x4E00, 0x9FFF, NameScript.Han), (0xA640, 0xA69F, NameScript.Cyrillic),
        (0xA720, 0xA7FF, NameScript.Latin), (0xA960, 0xA97F, NameScript.Hangul), (0xAC00, 0xD7FF, NameScript.Hangul),
        (0xF900, 0xFAFF, NameScript.Han), (0xFB1D, 0xFB4F, NameScript.Hebrew), (0xFB50, 0xFDFF, NameScript.Arabic),
        (0xFE20, 0xFE2F, NameScript.Inherited), (0xFE70, 0xFEFF, NameScript.Arabic), (0xFF10, 0xFF19, NameScript.Common),
        (0xFF21, 0xFF3A, NameScript.Latin), (0xFF41, 0xFF5A, NameScript.Latin), (0xFF66, 0xFF9F, NameScript.Katakana),
        (0xFFA0, 0xFFDC, NameScript.Hangul), (0x20000, 0x3134F, NameScript.Han),
    ];

    /// <summary>Scripts that are written together: each set, with Latin, counts as one script.</summary>
    private static readonly NameScript[][] s_Together =
    [
        [NameScript.Han, NameScript.Hiragana, NameScript.Katakana],
        [NameScript.Han, NameScript.Bopomofo],
        [NameScript.Han, NameScript.Hangul],
    ];

    /// <summary>
    /// Scans the table for the first range holding the code point: 0x0416 lies in 0x0400 to 0x052F
    /// and gives Cyrillic, while 0x0980 lies in none and gives Other.
    /// </summary>
    public static NameScript Of(Rune rune)
    {
        foreach (var (first, last, script) in s_Ranges)
        {
            if (rune.Value >= first && rune.Value <= last)
                return script;
        }
        return NameScript.Other;
    }

    /// <summary>
    /// Whether the text is written in one script (digits and '_' or '-' aside), or in one of the
    /// combinations people write together: Japanese (Han, kana), Chinese with Bopomofo, Korean (Han,
    /// Hangul), each possibly with Latin.
    /// </summary>
    public static bool IsOneScript(string text)
    {
        var scripts = new HashSet<NameScript>();
        // Going by runes looks a surrogate pair up as one code point; by single chars, the range
        // from 0x20000 could not match.
        foreach (var rune in text.EnumerateRunes())
        {
            var script = Of(rune);
            if (script is not (NameScript.Common or NameScript.Inherited))
                scripts.Add(script);
        }
        // A text that is empty or holds just neutral characters leaves the set empty and passes
        // too.
        if (scripts.Count <= 1)
            return true;
        // At least two scripts were found, so at least one is left, and all that are left must fit
        // in a single set. Latin with Han leaves Han and passes; Latin with Cyrillic leaves
        // Cyrillic, which is in no set, and fails; Hiragana with Hangul fails because no one set
        // holds both.
        scripts.Remove(NameScript.Latin);
        return s_Together.Any(set => scripts.IsSubsetOf(set));
    }
}
