using System.Globalization;
using System.Text;

namespace DevServer;

/// <summary>
/// Player names: 2 to 16 characters after trimming, each a letter (of any script), a combining
/// mark, a decimal digit, '_' or '-', with at least one letter or digit. No spaces, controls,
/// direction overrides or invisible characters, so a name cannot pose as another in a chat line.
/// Names are compared in Unicode normal form C, case-insensitively: "Ana" and "ana" are one player.
/// A new name must also be written in one script (<see cref="NameScripts.IsOneScript"/>) and must not
/// look like a name that is taken (<see cref="NameSkeleton"/>).
/// </summary>
public static class PlayerNames
{
    public const int MIN_LENGTH = 2;
    public const int MAX_LENGTH = 16;

    /// <summary>Letters and marks that draw nothing: fillers, the grapheme joiner, variation selectors.</summary>
    private static readonly (int First, int Last)[] s_Invisible =
    [
        (0x034F, 0x034F), (0x115F, 0x1160), (0x17B4, 0x17B5), (0x180B, 0x180F), (0x3164, 0x3164),
        (0xFE00, 0xFE0F), (0xFFA0, 0xFFA0), (0xE0100, 0xE01EF),
    ];

    /// <summary>The name as it is shown (trimmed, normal form C), or null when it is not a valid name.</summary>
    public static string? Normalize(string? name)
    {
        if (name == null || name.Length > MAX_LENGTH * 8)
            return null;
        string trimmed = name.Trim();
        if (!trimmed.IsNormalized(NormalizationForm.FormC))
            trimmed = trimmed.Normalize(NormalizationForm.FormC);
        int count = 0;
        bool letterOrDigit = false;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            bool letter = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter;
            bool digit = category == UnicodeCategory.DecimalDigitNumber;
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!(letter || digit || mark || rune.Value is '_' or '-') || IsInvisible(rune))
                return null;
            letterOrDigit |= letter || digit;
        }
        return count is >= MIN_LENGTH and <= MAX_LENGTH && letterOrDigit ? trimmed : null;
    }

    /// <summary>The key a normalized name is stored under.</summary>
    public static string KeyOf(string normalized) => normalized.ToLowerInvariant();

    private static bool IsInvisible(Rune rune) => s_Invisible.Any(range => rune.Value >= range.First && rune.Value <= range.Last);
}
