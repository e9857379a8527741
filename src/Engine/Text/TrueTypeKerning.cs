/*
 * Looks up the spacing adjustment between two glyphs. Read walks the subtables, ReadPairs gathers
 * their usable pairs into one list, and Index sorts that list and lays it out as parallel arrays
 * with a start position per left glyph. Find then does a binary search within one glyph's range,
 * while StartsPair and EndsPair answer without a search. Read gives null when there is nothing to
 * apply, which TrueTypeFace takes as no kerning.
 */
namespace Engine;

/// <summary>
/// Pair kerning from the face's 'kern' table (horizontal format 0 subtables), in font units,
/// indexed by the left glyph so that a lookup searches only that glyph's pairs.
/// </summary>
internal sealed class TrueTypeKerning
{
    /// <summary>
    /// One entry per glyph plus a closing one: the pairs of glyph g run from entry g up to, but not
    /// including, entry g + 1.
    /// </summary>
    private readonly int[] m_FirstPair;
    private readonly ushort[] m_Right;
    private readonly short[] m_Value;
    private readonly bool[] m_EndsPair;

    private TrueTypeKerning(int[] firstPair, ushort[] right, short[] value, bool[] endsPair)
    {
        m_FirstPair = firstPair;
        m_Right = right;
        m_Value = value;
        m_EndsPair = endsPair;
    }

    public static TrueTypeKerning? Read(FontData kern, int glyphCount)
    {
        if (kern.Length < 4 || kern.U16(0) != 0)
            return null;
        var pairs = new List<(ushort Left, ushort Right, short Value)>();
        int tables = kern.U16(2);
        int at = 4;
        for (int t = 0; t < tables && at + 14 <= kern.Length; t++)
        {
            int length = kern.U16(at + 2), coverage = kern.U16(at + 4);
            // The high byte is the format; of the low three bits only the horizontal one may be
            // set, which leaves out minimum-value and cross-stream subtables.
            bool horizontalFormat0 = coverage >> 8 == 0 && (coverage & 0x7) == 1;
            if (horizontalFormat0)
                ReadPairs(kern, at, glyphCount, pairs);
            // The 16-bit length overflows for big subtables; a single subtable needs no length.
            if (length < 14)
                break;
            at += length;
        }
        return pairs.Count == 0 ? null : Index(pairs, glyphCount);
    }

    /// <summary>
    /// The unsigned compare also rejects negative ids such as -1.
    /// </summary>
    public bool StartsPair(int glyph) => (uint)glyph < (uint)(m_FirstPair.Length - 1) && m_FirstPair[glyph + 1] > m_FirstPair[glyph];

    public bool EndsPair(int glyph) => (uint)glyph < (uint)m_EndsPair.Length && m_EndsPair[glyph];

    /// <summary>The kerning of a pair in font units; 0 when the pair has none.</summary>
    public int Find(int left, int right)
    {
        if ((uint)left >= (uint)(m_FirstPair.Length - 1))
            return 0;
        // A glyph without pairs gives high = low - 1, so the loop is skipped and the result is 0.
        int low = m_FirstPair[left], high = m_FirstPair[left + 1] - 1;
        while (low <= high)
        {
            int middle = (low + high) >> 1;
            int value = m_Right[middle];
            if (value == right)
                return m_Value[middle];
            if (value < right)
                low = middle + 1;
            else
                high = middle - 1;
        }
        return 0;
    }

    private static void ReadPairs(FontData kern, int at, int glyphCount, List<(ushort, ushort, short)> pairs)
    {
        int count = kern.U16(at + 6);
        // Sized by the pair count rather than the subtable's length field.
        var data = kern.Slice(at + 14, 6L * count);
        for (int i = 0; i < count; i++)
        {
            ushort left = data.U16(6 * i), right = data.U16(6 * i + 2);
            // Index uses both ids as array positions, so pairs naming glyphs outside the face must
            // be dropped here.
            if (left < glyphCount && right < glyphCount)
                pairs.Add((left, right, data.S16(6 * i + 4)));
        }
    }

    private static TrueTypeKerning Index(List<(ushort Left, ushort Right, short Value)> pairs, int glyphCount)
    {
        // Sorting by left glyph makes each glyph's pairs contiguous, and by right glyph within
        // that allows the search in Find.
        pairs.Sort((a, b) => a.Left != b.Left ? a.Left.CompareTo(b.Left) : a.Right.CompareTo(b.Right));
        var firstPair = new int[glyphCount + 1];
        var right = new ushort[pairs.Count];
        var value = new short[pairs.Count];
        var endsPair = new bool[glyphCount];
        for (int i = 0; i < pairs.Count; i++)
        {
            // Counts go one slot up so that the running sum below turns them into starts: left
            // glyphs 0, 2, 2 in a face of 3 give 0, 1, 0, 2 and then 0, 1, 1, 3.
            firstPair[pairs[i].Left + 1]++;
            right[i] = pairs[i].Right;
            value[i] = pairs[i].Value;
            endsPair[pairs[i].Right] = true;
        }
        for (int g = 0; g < glyphCount; g++)
            firstPair[g + 1] += firstPair[g];
        return new TrueTypeKerning(firstPair, right, value, endsPair);
    }
}
