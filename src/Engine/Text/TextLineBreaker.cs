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

    /// <summary>Places the characters of one line from <paramref name="start"/> and returns where the next line starts.</summary>
    private static int LayOutLine(TextLayoutBuffer b, int start, float maxWidth, out float width, out bool endsWithNewLine)
    {
        var kinds = b.Kinds.AsSpan(0, b.Length);
        var codePoints = b.CodePoints.AsSpan(0, b.Length);
        var classes = b.BreakClasses.AsSpan(0, b.Length);
        var styles = b.StyleIds.AsSpan(0, b.Length);
        var xs = b.X.AsSpan(0, b.Length);
        var advances = b.Advance.AsSpan(0, b.Length);
        var tables = b.Tables;
        float pen = 0f, content = 0f, widthAtBreak = 0f;
        int previous = -1, breakAt = -1, previousSource = -1, previousGlyph = -1;
        var previousKind = CharKind.Invisible;
        byte previousClass = 0;
        GlyphTable? previousTable = null;
        endsWithNewLine = false;
        for (int i = start; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            if (kind is CharKind.NewLine or CharKind.Invisible)
            {
                xs[i] = pen;
                advances[i] = 0f;
                if (kind == CharKind.Invisible)
                    continue;
                width = pen;
                endsWithNewLine = true;
                return i + 1;
            }
            byte breakClass = classes[i];
            if (previous >= 0 && TextCharacters.CanBreakBetween(previousKind, previousClass, kind, breakClass))
            {
                breakAt = previous + 1;
                widthAtBreak = content;
            }
            float advance = 0f, kerning = 0f;
            if (kind == CharKind.BreakOpportunity)
            {
                previousTable = null;
            }
            else
            {
                var table = tables[styles[i]];
                ref var entry = ref table.Get(codePoints[i]);
                advance = entry.Advance;
                if (ReferenceEquals(table, previousTable) && kind == CharKind.Glyph)
                    kerning = table.Kerning(previousSource, previousGlyph, entry);
                previousTable = kind == CharKind.Glyph ? table : null;
                previousSource = entry.SourceIndex;
                previousGlyph = entry.Glyph;
            }
            if (previous >= 0 && (kind is CharKind.Glyph or CharKind.NoBreakSpace) && pen + kerning + advance > maxWidth + Epsilon)
            {
                if (breakAt > start)
                {
                    width = widthAtBreak;
                    return breakAt;
                }
                b.BrokeWord = true;
                width = content;
                return i;
            }
            float x = pen + kerning;
            xs[i] = x;
            advances[i] = advance;
            pen = x + advance;
            if (kind != CharKind.Space)
                content = pen;
            previous = i;
            previousKind = kind;
            previousClass = breakClass;
        }
        width = pen;
        return kinds.Length;
    }

    private static void AddLine(TextLayoutBuffer b, int start, int end, float width, float lineSpacing)
    {
        var line = new TextLine
        {
            Start = start,
            End = end,
            Width = width,
            EndX = end > start ? b.X[end - 1] + b.Advance[end - 1] : 0f,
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
            for (int i = first; i < last; i++)
                Measure(b.Tables[b.StyleIds[i]], ref line, ref lineHeight);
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
