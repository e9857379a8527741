/*
 * Turns a string into per-unit layout records in one left-to-right pass, before any line breaking.
 * Parse alternates between plain runs, which ClassifyRun fills, and tags, which TryApplyTag checks
 * and applies. Open bold and italic tags are counted in a TagState, while open colours and sizes
 * sit on stacks in the layout buffer; TagState.Current merges both into the style that is interned
 * for the following characters. Records keep the index of their UTF-16 unit, so tag units are
 * marked invisible rather than removed.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Fills a layout buffer from a string: the kind and code point of each UTF-16 unit and its style.
/// With rich text on, the tags &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; and &lt;size=...&gt; and their
/// closing forms style what follows and draw nothing; tags nest per kind, and a tag that is unknown,
/// has a bad value or closes nothing stays as text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Largest value a size tag may carry; TextGenerator also takes it as its font size limit, so
    /// changing it moves both.
    /// </summary>
    public const int MaxTagSize = 500;
    /// <summary>
    /// How many units after the '&lt;' are searched for the '&gt;', which caps a tag's body at 63
    /// units and keeps a stray '&lt;' from scanning the whole text.
    /// </summary>
    private const int MaxTagLength = 64;

    public static void Parse(string text, bool richText, FontStyle baseStyle, Color32 baseColor, TextLayoutBuffer buffer)
    {
        buffer.Reset(text.Length);
        var characters = buffer.Characters;
        var state = new TagState(baseStyle, baseColor);
        int style = buffer.InternStyle(state.Current(buffer));
        int i = 0;
        while (i < text.Length)
        {
            // With rich text off this stays -1, so the whole text becomes one run and the loop
            // ends at the break below.
            int tag = richText ? text.IndexOf('<', i) : -1;
            int runEnd = tag < 0 ? text.Length : tag;
            ClassifyRun(text, i, runEnd, style, characters);
            i = runEnd;
            if (i == text.Length)
                break;
            if (TryApplyTag(text, i, buffer, ref state, out int length))
            {
                // The style is interned after the tag took effect, so the tag's own invisible
                // units already carry the new style.
                style = buffer.InternStyle(state.Current(buffer));
                for (int k = i; k < i + length; k++)
                    Set(ref characters[k], CharKind.Invisible, text[k], style);
                i += length;
            }
            else
            {
                // Only the '<' becomes text; scanning resumes right after it, so in "<b<i>" the
                // inner italic tag still applies.
                ClassifyRun(text, i, i + 1, style, characters);
                i++;
            }
        }
    }

    /// <summary>Characters without markup: one table load per unit; a surrogate pair is one glyph and an invisible second half.</summary>
    private static void ClassifyRun(string text, int start, int end, int style, Span<LayoutCharacter> characters)
    {
        for (int i = start; i < end; i++)
        {
            char unit = text[i];
            ref var character = ref characters[i];
            if (char.IsHighSurrogate(unit) && char.IsSurrogatePair(text, i))
            {
                // The first half takes the full code point: D83D DE00 becomes one glyph, 1F600. An
                // unpaired surrogate falls through to the table lookup instead.
                Set(ref character, CharKind.Glyph, char.ConvertToUtf32(unit, text[i + 1]), style);
                i++;
                Set(ref characters[i], CharKind.Invisible, text[i], style);
                continue;
            }
            (character.Kind, character.BreakClass) = TextCharacters.Describe(unit);
            character.CodePoint = unit;
            character.Style = style;
        }
    }

    private static void Set(ref LayoutCharacter character, CharKind kind, int codePoint, int style)
    {
        character.Kind = kind;
        character.CodePoint = codePoint;
        character.BreakClass = kind == CharKind.Invisible ? (byte)0 : TextCharacters.BreakClass(codePoint);
        character.Style = style;
    }

    private static bool TryApplyTag(string text, int start, TextLayoutBuffer buffer, ref TagState state, out int length)
    {
        length = 0;
        // When '<' is the last character the count is 0 and the search returns -1, without going
        // out of range.
        int close = text.IndexOf('>', start + 1, Math.Min(MaxTagLength, text.Length - start - 1));
        if (close < 0)
            return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.IndexOf('<') >= 0)
            return false;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing)
            body = body[1..];
        int equals = body.IndexOf('=');
        var name = equals < 0 ? body : body[..equals];
        var value = equals < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(equals + 1)..]);
        // An equals sign is accepted only in an opening color or size tag, so "<b=1>" and
        // "</size=3>" stay text.
        if ((closing || !IsValued(name)) && equals >= 0)
            return false;
        // Set before the tag is accepted, so it means something only when the method returns true.
        length = close - start + 1;
        return name switch
        {
            _ when name.Equals("b", StringComparison.OrdinalIgnoreCase) => Toggle(ref state.Bold, closing),
            _ when name.Equals("i", StringComparison.OrdinalIgnoreCase) => Toggle(ref state.Italic, closing),
            _ when name.Equals("color", StringComparison.OrdinalIgnoreCase) => ApplyColor(buffer.ColorStack, value, closing),
            _ when name.Equals("size", StringComparison.OrdinalIgnoreCase) => ApplySize(buffer.SizeStack, value, closing),
            _ => false,
        };
    }

    private static bool IsValued(ReadOnlySpan<char> name) =>
        name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("size", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Strips one pair of quotes only if both ends match; a lone or mismatched quote stays and is
    /// left for the value's parser to judge.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool ApplyColor(List<Color32> stack, ReadOnlySpan<char> value, bool closing)
    {
        if (closing)
            return Pop(stack);
        if (!Color.TryParseHtml(value, out var color))
            return false;
        stack.Add(color);
        return true;
    }

    private static bool ApplySize(List<int> stack, ReadOnlySpan<char> value, bool closing)
    {
        if (closing)
            return Pop(stack);
        // NumberStyles.None admits digits alone, so "+20", " 20" and "20px" are refused, as are 0
        // and 501.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size < 1 || size > MaxTagSize)
            return false;
        stack.Add(size);
        return true;
    }

    /// <summary>
    /// Depth is a count, so after "&lt;b&gt;&lt;b&gt;&lt;/b&gt;" bold is still on. The refusal at
    /// zero keeps it from going negative.
    /// </summary>
    private static bool Toggle(ref int depth, bool closing)
    {
        if (closing && depth == 0)
            return false;
        depth += closing ? -1 : 1;
        return true;
    }

    private static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0)
            return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>
    /// Mutable struct: pass it by reference, or the counts changed by a tag are lost with the copy.
    /// </summary>
    private struct TagState
    {
        public int Bold;
        public int Italic;
        private readonly FontStyle m_BaseStyle;
        private readonly Color32 m_BaseColor;

        public TagState(FontStyle baseStyle, Color32 baseColor)
        {
            m_BaseStyle = baseStyle;
            m_BaseColor = baseColor;
        }

        public readonly TextStyle Current(TextLayoutBuffer buffer)
        {
            // Tags only add to the base style, so a closing tag cannot remove bold or italic that
            // the base style has.
            var style = m_BaseStyle | (Bold > 0 ? FontStyle.Bold : 0) | (Italic > 0 ? FontStyle.Italic : 0);
            var color = buffer.ColorStack.Count > 0 ? buffer.ColorStack[^1] : m_BaseColor;
            // 0 means no size tag is open; ApplySize refuses values below 1, so the two cannot be
            // confused.
            int size = buffer.SizeStack.Count > 0 ? buffer.SizeStack[^1] : 0;
            return new TextStyle(style, color, size);
        }
    }
}
