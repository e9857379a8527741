using System.Globalization;
using System.Text;

namespace DevServer;

/// <summary>
/// Player names: 2 to 16 characters after trimming, each a letter (of any script), a combining
/// mark, a decimal digit, '_' or '-', with at least one letter or digit. No spaces, controls or
/// direction overrides, so a name cannot pose as another in a chat line. Names are compared in
/// Unicode normal form C, case-insensitively: "Ana" and "ana" are one player.
/// </summary>
public static class PlayerNames
{
    public const int MIN_LENGTH = 2;
    public const int MAX_LENGTH = 16;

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
            if (!(letter || digit || mark || rune.Value is '_' or '-'))
                return null;
            letterOrDigit |= letter || digit;
        }
        return count is >= MIN_LENGTH and <= MAX_LENGTH && letterOrDigit ? trimmed : null;
    }

    /// <summary>The key a normalized name is stored under.</summary>
    public static string KeyOf(string normalized) => normalized.ToLowerInvariant();
}
