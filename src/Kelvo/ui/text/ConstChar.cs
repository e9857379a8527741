namespace Kelvo.UI;

/// <summary>The characters the text component treats specially.</summary>
public static class ConstChar
{
    public const char EMPTY_SPACE = '\u0020';

    /// <summary>The placeholder drawn in place of an emoji, over which the emoji image sits.</summary>
    public const char EMOJI_SPACE = '\u2001';

    public const char NEW_LINE = '\u000A';
    public const char CHAR_ITALIC = 'a';
    public const char CHAR_BOLD = 'b';
    public const char CHAR_COLOR = 'c';
}
