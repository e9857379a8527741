/*
 * Turns Unicode code points into glyph ids by binary search over the table's own data. Read scores
 * each encoding record, keeps the best subtable and hands it to ReadFormat12 or ReadFormat4, which
 * check that its fixed arrays fit and work out how many entries there are. Find then runs the
 * search for that format and turns glyph 0 and ids beyond the face into -1. Both searches depend
 * on the entries being in ascending code order.
 */
namespace Engine;

/// <summary>
/// The character map of a face: the best Unicode subtable of format 12 (full range) or 4 (basic
/// plane), searched in place. Glyph ids outside the face count as missing.
/// </summary>
internal sealed class TrueTypeCmap
{
    private readonly FontData m_Table;
    private readonly int m_Format;
    /// <summary>
    /// Groups in format 12, segments in format 4; it bounds both searches and places the format 4
    /// arrays.
    /// </summary>
    private readonly int m_Count;
    private readonly int m_GlyphCount;

    private TrueTypeCmap(FontData table, int format, int count, int glyphCount)
    {
        m_Table = table;
        m_Format = format;
        m_Count = count;
        m_GlyphCount = glyphCount;
    }

    public static TrueTypeCmap Read(FontData cmap, int glyphCount)
    {
        int tables = cmap.U16(2);
        int bestScore = 0;
        FontData best = default;
        for (int i = 0; i < tables; i++)
        {
            int record = 4 + 8 * i;
            int platform = cmap.U16(record), encoding = cmap.U16(record + 2);
            long offset = cmap.U32(record + 4);
            // A record pointing past the table is skipped so that the others can still serve; the
            // sum is a long, so a large 32-bit offset cannot wrap.
            if (offset + 4 > cmap.Length)
                continue;
            var subtable = cmap.From(offset);
            int score = Score(platform, encoding, subtable.U16(0));
            // Strictly greater, so the first of two equally scored subtables wins and a score of 0
            // is never picked.
            if (score > bestScore)
            {
                bestScore = score;
                best = subtable;
            }
        }
        if (bestScore == 0)
            throw new FontFormatException("the character map has no Unicode subtable of format 4 or 12");
        return best.U16(0) == 12 ? ReadFormat12(best, glyphCount) : ReadFormat4(best, glyphCount);
    }

    /// <summary>The glyph of a code point, or -1.</summary>
    public int Find(int codePoint)
    {
        int glyph = m_Format == 12 ? FindFormat12(codePoint) : FindFormat4(codePoint);
        return glyph > 0 && glyph < m_GlyphCount ? glyph : -1;
    }

    private static int Score(int platform, int encoding, int format)
    {
        bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
        if (!unicode || (format != 4 && format != 12))
            return 0;
        return format == 12 ? 2 : 1;
    }

    private static TrueTypeCmap ReadFormat12(FontData subtable, int glyphCount)
    {
        long groups = subtable.U32(12);
        // Called only for its range check, which must come before the cast to int below.
        subtable.Slice(16, groups * 12);
        return new TrueTypeCmap(subtable, 12, (int)groups, glyphCount);
    }

    private static TrueTypeCmap ReadFormat4(FontData subtable, int glyphCount)
    {
        int segCountX2 = subtable.U16(6);
        if (segCountX2 == 0 || segCountX2 % 2 != 0)
            throw new FontFormatException("the format 4 character map has a bad segment count");
        subtable.Slice(14, 2 + 4L * segCountX2);
        return new TrueTypeCmap(subtable, 4, segCountX2 / 2, glyphCount);
    }

    private int FindFormat12(int codePoint)
    {
        int low = 0, high = m_Count - 1;
        while (low <= high)
        {
            int middle = (low + high) >> 1;
            int group = 16 + 12 * middle;
            // Both bounds are inclusive and ids rise with the code: a group 65..90 starting at
            // glyph 36 gives 38 for code 67.
            long start = m_Table.U32(group), end = m_Table.U32(group + 4);
            if (codePoint < start)
                high = middle - 1;
            else if (codePoint > end)
                low = middle + 1;
            else
                return (int)Math.Min(int.MaxValue, m_Table.U32(group + 8) + (codePoint - start));
        }
        return -1;
    }

    private int FindFormat4(int codePoint)
    {
        if (codePoint > 0xFFFF)
            return -1;
        int segments = m_Count;
        // The extra 2 bytes before the starts are padding after the ends. With 2 segments the
        // arrays begin at 14, 20, 24 and 28.
        int ends = 14, starts = 16 + 2 * segments, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        int low = 0, high = segments - 1;
        // Narrows to the first segment ending at or after the code, or to the last one, so the
        // range still has to be tested afterwards.
        while (low < high)
        {
            int middle = (low + high) >> 1;
            if (m_Table.U16(ends + 2 * middle) < codePoint)
                low = middle + 1;
            else
                high = middle;
        }
        int start = m_Table.U16(starts + 2 * low);
        if (codePoint < start || codePoint > m_Table.U16(ends + 2 * low))
            return -1;
        int delta = m_Table.S16(deltas + 2 * low);
        int rangeOffset = m_Table.U16(ranges + 2 * low);
        // Without an offset the id is the code plus delta, modulo 65536: 61472 + 4100 = 65572
        // gives glyph 36.
        if (rangeOffset == 0)
            return (codePoint + delta) & 0xFFFF;
        // The offset counts from its own slot in the ranges array: slot at 30, offset 4 and the
        // third code of the segment read the id at 30 + 4 + 4 = 38.
        int glyph = m_Table.U16(ranges + 2 * low + rangeOffset + 2 * (codePoint - start));
        return glyph == 0 ? -1 : (glyph + delta) & 0xFFFF;
    }
}
