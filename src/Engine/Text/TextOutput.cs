/*
 * Turns the lines the breaker left in a layout buffer into positioned output. Build first counts
 * the lines that fit, then has PlaceLines store each line's left and top in two scratch arrays,
 * which FillInformation and EmitQuads read back by line index, so placement has to come first. The
 * buffer must already hold tables and lines for the final font size. Lists and arrays are reused
 * between builds, and the spans taken over the lists hold only while their counts stay unchanged.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What a generator hands out, built from broken lines: lines aligned in the extents (pixels times
/// the scale factor, relative to the pivot, Y up), character and line information, the extents of
/// the visible lines, and four vertices per drawn character (top-left, top-right, bottom-right,
/// bottom-left) with a map from each character to its first vertex.
/// </summary>
internal sealed class TextOutput
{
    /// <summary>
    /// Keeps rounding in the summed pitches from dropping a last line that exactly fills the
    /// height.
    /// </summary>
    private const float Epsilon = 0.001f;

    public readonly List<Vertex> Vertices = new();
    public readonly List<UICharInfo> Characters = new();
    public readonly List<UILineInfo> Lines = new();
    public readonly List<int> CharacterVertex = new();

    /// <summary>
    /// Indexed by line and grown together with m_LineTop, so checking this length covers both.
    /// Entries past the current line count are leftovers.
    /// </summary>
    private float[] m_LineLeft = Array.Empty<float>();
    private float[] m_LineTop = Array.Empty<float>();
    private Color32[] m_StyleColors = Array.Empty<Color32>();

    public int CharacterCountVisible { get; private set; }
    public Rect RectExtents { get; private set; }

    /// <summary>
    /// Used when there is nothing to lay out; Build needs no clearing first because it sets each
    /// list's count itself.
    /// </summary>
    public void Clear()
    {
        Vertices.Clear();
        Characters.Clear();
        Lines.Clear();
        CharacterVertex.Clear();
        CharacterCountVisible = 0;
        RectExtents = default;
    }

    /// <summary>How many lines fit in the height when truncating; all of them otherwise.</summary>
    public static int CountVisibleLines(List<TextLine> lines, float height, bool truncate)
    {
        if (!truncate)
            return lines.Count;
        float used = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            // Pitches of 20, 20 and 20 in a height of 50 add up to 20, 40, 60, so the third line
            // is hidden and 2 is returned.
            used += lines[i].Pitch;
            if (used > height + Epsilon)
                return i;
        }
        return lines.Count;
    }

    public void Build(TextLayoutBuffer buffer, in TextGenerationSettings settings, Font font, Vector2 extents)
    {
        var lines = buffer.Lines;
        int visible = CountVisibleLines(lines, extents.Y, settings.VerticalOverflow == VerticalWrapMode.Truncate);
        PlaceLines(buffer, settings, extents, visible);
        FillInformation(buffer, visible);
        int emitted = settings.GenerateOutOfBounds ? lines.Count : visible;
        // Placing a glyph can change the atlas version, which outdates texture coordinates already
        // written in that pass. A second pass then rewrites all quads.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int version = font.AtlasVersion;
            EmitQuads(buffer, font, emitted);
            if (font.AtlasVersion == version)
                break;
        }
    }

    private void PlaceLines(TextLayoutBuffer buffer, in TextGenerationSettings settings, Vector2 extents, int visible)
    {
        var lines = buffer.Lines;
        if (m_LineLeft.Length < lines.Count)
        {
            m_LineLeft = new float[Math.Max(lines.Count, m_LineLeft.Length * 2)];
            m_LineTop = new float[m_LineLeft.Length];
        }
        // Anchors count row by row from the upper left, and an unknown value falls back to it.
        // Anchor 5 gives column 2 / 2 = 1 and row 1 / 2 = 0.5: right edge, middle height.
        int anchor = (int)settings.TextAnchor is >= 0 and <= 8 ? (int)settings.TextAnchor : 0;
        float column = anchor % 3 / 2f, row = anchor / 3 / 2f;
        float left = -settings.Pivot.X * extents.X, bottom = -settings.Pivot.Y * extents.Y;
        float blockHeight = 0f;
        for (int i = 0; i < visible; i++)
            blockHeight += lines[i].Pitch;
        // With height 100, pivot 0.5 and a block of 40 in the middle row, top is -50 + 100 - 60 *
        // 0.5 = 20. A block taller than the extents makes the difference negative and sticks out
        // on both sides.
        float top = bottom + extents.Y - (extents.Y - blockHeight) * row;

        float xMin = float.MaxValue, xMax = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var (inkLeft, width) = settings.AlignByGeometry ? InkSpan(buffer, line) : (0f, line.Width);
            // Subtracting the ink's offset puts the ink, not the cursor origin, at the aligned
            // edge.
            m_LineLeft[i] = left + (extents.X - width) * column - inkLeft;
            m_LineTop[i] = top;
            top -= line.Pitch;
            // Hidden lines are still placed, since their character information and out-of-bounds
            // quads need positions, but they don't widen the extents.
            if (i < visible)
            {
                xMin = MathF.Min(xMin, m_LineLeft[i] + inkLeft);
                xMax = MathF.Max(xMax, m_LineLeft[i] + inkLeft + width);
            }
        }
        float blockTop = lines.Count > 0 ? m_LineTop[0] : top;
        RectExtents = visible > 0
            ? new Rect(xMin, blockTop - blockHeight, xMax - xMin, blockHeight)
            : new Rect(left + extents.X * column, blockTop, 0f, 0f);
    }

    /// <summary>Where a line's ink starts from its cursor origin, and how wide it is; its advance when it has no ink.</summary>
    private static (float Left, float Width) InkSpan(TextLayoutBuffer b, in TextLine line)
    {
        float inkLeft = float.MaxValue, inkRight = float.MinValue;
        var characters = b.Characters;
        for (int i = line.Start; i < line.End; i++)
        {
            ref var c = ref characters[i];
            if (c.Kind != CharKind.Glyph)
                continue;
            var table = b.Tables[c.Style];
            ref var entry = ref table.Get(c.CodePoint);
            if (!table.EnsureRasterized(ref entry))
                continue;
            float x = MathF.Round(c.X) + entry.Left;
            inkLeft = MathF.Min(inkLeft, x);
            inkRight = MathF.Max(inkRight, x + entry.Width);
        }
        // The bounds stay inverted when no glyph had ink.
        return inkLeft <= inkRight ? (inkLeft, inkRight - inkLeft) : (0f, line.Width);
    }

    private void FillInformation(TextLayoutBuffer b, int visible)
    {
        var lines = b.Lines;
        int length = b.Length;
        // Counts are set before the spans are taken, as growing a list replaces its storage. Lines
        // cover the text without gaps, so each entry gets overwritten.
        CollectionsMarshal.SetCount(Characters, length + 1);
        CollectionsMarshal.SetCount(Lines, lines.Count);
        var characters = CollectionsMarshal.AsSpan(Characters);
        var lineInfos = CollectionsMarshal.AsSpan(Lines);
        var placed = b.Characters;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            float lineLeft = m_LineLeft[k], lineTop = m_LineTop[k];
            // The last value is what the pitch leaves beside the glyph span: pitch 20, ascent 14
            // and descent -4 give 2. Tight line spacing can make it negative.
            lineInfos[k] = new UILineInfo(line.Start, lineTop, line.Pitch, line.Pitch - (line.Ascent - line.Descent));
            for (int i = line.Start; i < line.End; i++)
                characters[i] = new UICharInfo(new Vector2(lineLeft + placed[i].X, lineTop), placed[i].Advance);
        }
        // The breaker adds a line even for empty text, so this index is valid. After a final line
        // feed it is the empty line that follows.
        int lastLine = lines.Count - 1;
        characters[length] = new UICharInfo(new Vector2(m_LineLeft[lastLine] + lines[lastLine].EndX, m_LineTop[lastLine]), 0f);
        CharacterCountVisible = visible < lines.Count ? lines[visible].Start : length;
    }

    private void EmitQuads(TextLayoutBuffer b, Font font, int lineCount)
    {
        var lines = b.Lines;
        int length = b.Length;
        CollectionsMarshal.SetCount(CharacterVertex, length + 1);
        // Room for the worst case of one quad per unit, trimmed to the written count at the end.
        CollectionsMarshal.SetCount(Vertices, length * 4);
        var map = CollectionsMarshal.AsSpan(CharacterVertex);
        // Clears indices of an earlier pass; units that get no quad, and the end entry, keep -1.
        map.Fill(-1);
        var writer = new TextQuadWriter(b, StyleColors(b), CollectionsMarshal.AsSpan(Vertices), map, font.Atlas);
        for (int k = 0; k < lineCount; k++)
        {
            var line = lines[k];
            // The baseline is rounded so that glyph rows land on whole pixels.
            writer.WriteLine(line.Start, line.End, m_LineLeft[k], MathF.Round(m_LineTop[k] - line.Ascent));
        }
        CollectionsMarshal.SetCount(Vertices, writer.Count);
    }

    /// <summary>
    /// The array can be longer than the style list; only indices of current styles are meaningful.
    /// </summary>
    private ReadOnlySpan<Color32> StyleColors(TextLayoutBuffer b)
    {
        if (m_StyleColors.Length < b.Styles.Count)
            m_StyleColors = new Color32[Math.Max(b.Styles.Count, 4)];
        for (int i = 0; i < b.Styles.Count; i++)
            m_StyleColors[i] = b.Styles[i].Color;
        return m_StyleColors;
    }
}
