using System.Globalization;
using System.Text;

namespace Kelvo.UI;

/// <summary>
/// Which UTF-16 units count as emoji (the text component draws them as images, the input field strips
/// them), and the conversion of hyphen-separated hexadecimal code points ("31-fe0f-20e3") into text.
/// </summary>
public static class UIHelper
{
    /// <summary>True when the value lies in the emoji set. Callers pass single UTF-16 units, so
    /// supplementary-plane emoji are recognised through their surrogate halves.</summary>
    public static bool IsEmojiCharacter(int codePoint) =>
        IsIn(codePoint, 0xE000, 0xF8FF)
        || IsIn(codePoint, 0xD800, 0xDFFF)
        || IsIn(codePoint, 0x3200, 0x32FF)
        || IsIn(codePoint, 0x2900, 0x297F)
        || IsIn(codePoint, 0x2300, 0x23FF)
        || IsIn(codePoint, 0x2B00, 0x2BFF)
        || IsIn(codePoint, 0x2100, 0x214F)
        || IsIn(codePoint, 0x2065, 0x206F)
        || codePoint == 0x205F
        || IsIn(codePoint, 0x2028, 0x202F)
        || IsIn(codePoint, 0x2000, 0x200F)
        || codePoint == 0x3030 || codePoint == 0x303D
        || codePoint == 0x25C0 || codePoint == 0x25B6
        || IsIn(codePoint, 0x25FB, 0x25FE)
        || IsIn(codePoint, 0x25AA, 0x25AB)
        || IsIn(codePoint, 0x21A9, 0x21AA)
        || IsIn(codePoint, 0x2194, 0x2199)
        || codePoint == 0x00A9 || codePoint == 0x00AE
        || codePoint == 0x203C || codePoint == 0x2049
        || IsIn(codePoint, 0x2600, 0x27BF)
        || IsIn(codePoint, 0xFE00, 0xFE0F)
        || codePoint >= 0x10000;

    /// <summary>True when any UTF-16 unit of the text is in the emoji set.</summary>
    public static bool IsEmojiString(string? label)
    {
        if (string.IsNullOrEmpty(label))
            return false;
        foreach (char unit in label)
        {
            if (IsEmojiCharacter(unit))
                return true;
        }
        return false;
    }

    /// <summary>The text with every unit of the emoji set removed.</summary>
    public static string FormatStringNoEmoji(string? str)
    {
        if (string.IsNullOrEmpty(str) || !IsEmojiString(str))
            return str ?? string.Empty;
        var sb = UIStringBuilder.Create();
        foreach (char unit in str)
        {
            if (!IsEmojiCharacter(unit))
                sb.Append(unit);
        }
        return UIStringBuilder.GetStringAndRelease(sb);
    }

    /// <summary>
    /// "1f600" gives U+1F600 as a surrogate pair, "31-fe0f-20e3" the three code points joined. A part that
    /// is not hexadecimal or not a Unicode scalar value makes the whole name invalid: the empty string.
    /// </summary>
    public static string GetConvertedString(string? inputString)
    {
        if (string.IsNullOrEmpty(inputString))
            return string.Empty;
        var sb = new StringBuilder(inputString.Length);
        foreach (var part in inputString.Split('-'))
        {
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int codePoint)
                || !Rune.IsValid(codePoint))
                return string.Empty;
            sb.Append(char.ConvertFromUtf32(codePoint));
        }
        return sb.ToString();
    }

    /// <summary>True only for the ASCII space U+0020.</summary>
    public static bool IsSpace(char ch) => ch == ConstChar.EMPTY_SPACE;

    public static bool IsIn(int codePoint, int min, int max) => min <= codePoint && codePoint <= max;
}
