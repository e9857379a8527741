using System.Numerics;

namespace Engine;

/// <summary>
/// Breaks a parsed text into lines and places each character on its line. A line wraps at the last
/// break opportunity (after breaking whitespace, between CJK characters) before the first glyph
/// that would cross the width; a word with no opportunity is cut before that glyph, and every line
/// holds at least one character, so breaking always ends. Whitespace never wraps a line: it hangs
/// past the width and does not count in the width of a wrapped line. '\n' always ends a line.
/// </summary>
internal static class TextLineBreaker
{
    private const float Epsilon = 0.001f;

    public static void Break(TextLayoutBuffer buffer, float maxWidth, bool wrap, float lineSpacing)
    {
        buffer.Lines.Clear();
        buffer.BrokeWord = false;
        MeasureCharacters(buffer);
        int length = buffer.Length;
        int start = 0;
        while (true)
        {
            int end = LayOutLine(buffer, start, wrap ? maxWidth : float.PositiveInfinity, out float width, out bool endsWithNewLine);
            AddLine(buffer, start, end, width, lineSpacing);
            if (end >= length)
            {
                if (endsWithNewLine)
                    AddLine(buffer, length, length, 0f, lineSpacing);
                return;
            }
            start = end;
        }
    }

    /// <summary>
    /// Looks up each character's advance at the tables' sizes, and its kerning against the glyph drawn
    /// just before it from the same table (none across whitespace, zero-width spaces and line feeds).
    /// Kept apart from line breaking, whose loop then does only arithmetic.
    /// </summary>
    private static void MeasureCharacters(TextLayoutBuffer b)
    {
        var tables = b.Tables;
        GlyphTable? previousTable = null;
        int previousKerningFace = 0, previousGlyph = -1;
        foreach (ref var c in b.Characters)
        {
            // Each case writes the record directly: locals held across the lookups' rare calls would live on the stack.
            c.Kerning = 0f;
            switch (c.Kind)
            {
                case CharKind.Glyph:
                    var table = tables[c.Style];
                    ref var entry = ref table.Get(c.CodePoint);
                    c.Advance = entry.Advance;
                    if (ReferenceEquals(table, previousTable))
                        c.Kerning = table.Kerning(previousKerningFace, previousGlyph, entry);
                    previousTable = table;
                    previousKerningFace = entry.KerningFaceAsLeft;
                    previousGlyph = entry.Glyph;
                    break;
                case CharKind.Space or CharKind.NoBreakSpace:
                    c.Advance = tables[c.Style].Get(c.CodePoint).Advance;
                    previousTable = null;
                    break;
                case CharKind.NewLine or CharKind.BreakOpportunity:
                    c.Advance = 0f;
                    previousTable = null;
                    break;
                default:
                    c.Advance = 0f;
                    break;
            }
        }
    }

    /// <summary>Places the characters of one line from <paramref name="start"/> and returns where the next line starts.</summary>
    private static int LayOutLine(TextLayoutBuffer b, int start, float maxWidth, out float width, out bool endsWithNewLine)
    {
        var characters = b.Characters;
        float limit = maxWidth + Epsilon;
        float pen = 0f;
        int previous = -1, breakAt = -1;
        var previousKind = CharKind.Invisible;
        byte previousClass = 0;
        endsWithNewLine = false;
        for (int i = start; i < characters.Length; i++)
        {
            ref var c = ref characters[i];
            var kind = c.Kind;
            if (kind is CharKind.NewLine or CharKind.Invisible)
            {
                c.X = pen;
                if (kind == CharKind.Invisible)
                    continue;
                width = pen;
                endsWithNewLine = true;
                return i + 1;
            }
            float kerning = 0f;
            if (previous >= 0)
            {
                if (TextCharacters.CanBreakBetween(previousKind, previousClass, kind, c.BreakClass))
                    breakAt = previous + 1;
                kerning = c.Kerning;
                if ((kind is CharKind.Glyph or CharKind.NoBreakSpace) && pen + kerning + c.Advance > limit)
                {
                    bool cutsWord = breakAt <= start;
                    b.BrokeWord |= cutsWord;
                    int end = cutsWord ? i : breakAt;
                    width = ContentWidth(characters, start, end);
                    return end;
                }
            }
            float x = pen + kerning;
            c.X = x;
            pen = x + c.Advance;
            previous = i;
            previousKind = kind;
            previousClass = c.BreakClass;
        }
        width = pen;
        return characters.Length;
    }

    /// <summary>Where the last character of [start, end) that is not whitespace ends: a wrapped line's width without the spaces it hangs.</summary>
    private static float ContentWidth(ReadOnlySpan<LayoutCharacter> characters, int start, int end)
    {
        for (int i = end - 1; i >= start; i--)
        {
            if (characters[i].Kind is CharKind.Glyph or CharKind.NoBreakSpace or CharKind.BreakOpportunity)
                return characters[i].End;
        }
        return 0f;
    }

    private static void AddLine(TextLayoutBuffer b, int start, int end, float width, float lineSpacing)
    {
        var line = new TextLine
        {
            Start = start,
            End = end,
            Width = width,
            EndX = end > start ? b.Characters[end - 1].End : 0f,
            Ascent = float.MinValue,
            Descent = float.MaxValue,
        };
        float lineHeight = 0f;
        int first = end > start ? start : Math.Max(0, start - 1);
        int last = end > start ? end : Math.Min(b.Length, first + 1);
        if (b.Styles.Count == 1 || last <= first)
        {
            Measure(b.Tables[0], ref line, ref lineHeight);
        }
        else
        {
            // Each style on the line is measured once: the first 64 are gathered as bits, any others one by one.
            ulong styles = 0;
            var characters = b.Characters;
            for (int i = first; i < last; i++)
            {
                int style = characters[i].Style;
                if (style < 64)
                    styles |= 1UL << style;
                else
                    Measure(b.Tables[style], ref line, ref lineHeight);
            }
            for (; styles != 0; styles &= styles - 1)
                Measure(b.Tables[BitOperations.TrailingZeroCount(styles)], ref line, ref lineHeight);
        }
        line.Pitch = lineHeight * lineSpacing;
        b.Lines.Add(line);
    }

    private static void Measure(GlyphTable table, ref TextLine line, ref float lineHeight)
    {
        line.Ascent = MathF.Max(line.Ascent, table.Ascent);
        line.Descent = MathF.Min(line.Descent, table.Descent);
        lineHeight = MathF.Max(lineHeight, table.LineHeight);
    }
}
