/*
 * Decodes a glyph into points and contour ends, in font units, appended to a caller's outline. The
 * public Read starts a recursion: the private Read finds the glyph's bytes through 'loca', then
 * ReadSimple decodes points or ReadComposite calls Read again for each component with a combined
 * transform. Depth, a component budget shared by the whole recursion, and the outline's point
 * total bound the work. A FontFormatException can leave the outline partly filled, so it must be
 * dropped then, as TrueTypeFace.TryRasterize does.
 */
namespace Engine;

/// <summary>
/// Reads glyph outlines from the 'glyf' table: simple glyphs and composites of them (to a bounded
/// depth and size). Every read is checked, so a hostile glyph fails alone instead of reading past
/// its data.
/// </summary>
internal sealed class TrueTypeGlyphReader
{
    /// <summary>
    /// Nesting and total components need separate limits: a glyph naming itself is stopped by
    /// depth, while a shallow glyph with very wide branching is stopped by the component budget.
    /// </summary>
    private const int MaxDepth = 8;
    private const int MaxPoints = 100_000;
    private const int MaxComponents = 1_000;

    private const int OnCurve = 0x01;
    private const int XShort = 0x02;
    private const int YShort = 0x04;
    private const int Repeat = 0x08;
    /// <summary>
    /// This bit and its Y twin have two meanings: with the short flag set they give the sign of a
    /// one-byte delta, without it they say that the coordinate repeats and takes no bytes.
    /// </summary>
    private const int XSameOrPositive = 0x10;
    private const int YSameOrPositive = 0x20;

    private const int ArgsAreWords = 0x0001;
    private const int ArgsAreXY = 0x0002;
    private const int HasScale = 0x0008;
    private const int MoreComponents = 0x0020;
    private const int HasXYScale = 0x0040;
    private const int HasTwoByTwo = 0x0080;

    private readonly FontData m_Glyf;
    private readonly FontData m_Loca;
    private readonly bool m_LongOffsets;
    private readonly int m_GlyphCount;

    public TrueTypeGlyphReader(FontData glyf, FontData loca, bool longOffsets, int glyphCount)
    {
        m_Glyf = glyf;
        m_Loca = loca;
        m_LongOffsets = longOffsets;
        m_GlyphCount = glyphCount;
        // Checks one entry more than there are glyphs, because a glyph's end is the start of the
        // next; Offset(glyph + 1) is then in range for the last glyph too.
        loca.Slice(0, (glyphCount + 1L) * (longOffsets ? 4 : 2));
    }

    /// <summary>Reads a glyph's outline into <paramref name="outline"/>; raises <see cref="FontFormatException"/> on bad data.</summary>
    public void Read(int glyph, GlyphOutline outline)
    {
        int budget = MaxComponents;
        Read(glyph, Transform.Identity, outline, 0, ref budget);
    }

    private void Read(int glyph, in Transform transform, GlyphOutline outline, int depth, ref int budget)
    {
        // The top glyph spends one unit as well, and the count is passed by ref so that sibling
        // branches draw on the same budget.
        if (--budget < 0)
            throw new FontFormatException("the glyph has too many components");
        if ((uint)glyph >= (uint)m_GlyphCount)
            throw new FontFormatException($"glyph {glyph} is outside the face");
        long start = Offset(glyph), end = Offset(glyph + 1);
        // Equal offsets mark a glyph without an outline, such as a space; it adds nothing and is
        // not an error.
        if (end <= start)
            return;
        var data = m_Glyf.Slice(start, end - start);
        // A negative contour count marks a composite glyph.
        int contours = data.S16(0);
        if (contours >= 0)
            ReadSimple(data, contours, transform, outline);
        else if (depth < MaxDepth)
            ReadComposite(data, transform, outline, depth, ref budget);
        else
            throw new FontFormatException("composite glyphs nest too deep");
    }

    /// <summary>
    /// Short offsets are stored halved: an entry of 300 means byte 600.
    /// </summary>
    private long Offset(int glyph) => m_LongOffsets ? m_Loca.U32(4 * glyph) : m_Loca.U16(2 * glyph) * 2L;

    private static void ReadSimple(FontData data, int contours, in Transform transform, GlyphOutline outline)
    {
        if (contours == 0)
            return;
        // The contour ends follow the 10-byte header, and the last one is the index of the last
        // point, so the count is one more.
        int count = data.U16(10 + 2 * (contours - 1)) + 1;
        if (outline.Points.Count + count > MaxPoints)
            throw new FontFormatException("the glyph has too many points");
        // Skips the contour ends, the instruction length and the instructions: with 2 contours the
        // length is at 14 and the flags start at 16 plus that length.
        int at = 12 + 2 * contours + data.U16(10 + 2 * contours);
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte flag = data.U8(at++);
            // The repeat byte counts extra copies, so 3 fills four flags; the loop below also
            // stops at the point count if a run goes further.
            int repeat = (flag & Repeat) != 0 ? data.U8(at++) : 0;
            for (int r = 0; r <= repeat && i < count; r++)
                flags[i++] = flag;
        }
        var xs = new int[count];
        // The y data begins where the x data ends, a position known only after decoding every x,
        // so the order of these two calls matters.
        at = ReadCoordinates(data, at, flags, XShort, XSameOrPositive, xs);
        var ys = new int[count];
        ReadCoordinates(data, at, flags, YShort, YSameOrPositive, ys);

        // Contour ends are stored as exclusive indices into the whole outline: if 10 points are
        // already there, a contour ending at local point 3 is recorded as 14.
        int first = outline.Points.Count, previousEnd = -1;
        for (int c = 0; c < contours; c++)
        {
            int end = data.U16(10 + 2 * c);
            if (end <= previousEnd || end >= count)
                throw new FontFormatException("the contour ends are out of order");
            previousEnd = end;
            outline.ContourEnds.Add(first + end + 1);
        }
        for (int i = 0; i < count; i++)
        {
            var (x, y) = transform.Apply(xs[i], ys[i]);
            outline.Points.Add(new OutlinePoint(x, y, (flags[i] & OnCurve) != 0));
        }
    }

    private static int ReadCoordinates(FontData data, int at, byte[] flags, int shortFlag, int sameFlag, int[] values)
    {
        // Coordinates are stored as differences from the previous point, so the running total must
        // be updated even when a point adds no bytes. Deltas 50, -5 and "same" give 50, 45, 45.
        int value = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            int flag = flags[i];
            if ((flag & shortFlag) != 0)
            {
                int delta = data.U8(at++);
                value += (flag & sameFlag) != 0 ? delta : -delta;
            }
            else if ((flag & sameFlag) == 0)
            {
                value += data.S16(at);
                at += 2;
            }
            values[i] = value;
        }
        return at;
    }

    private void ReadComposite(FontData data, in Transform parent, GlyphOutline outline, int depth, ref int budget)
    {
        int at = 10;
        int flags;
        do
        {
            flags = data.U16(at);
            int component = data.U16(at + 2);
            at += 4;
            float dx, dy;
            if ((flags & ArgsAreWords) != 0)
            {
                dx = data.S16(at);
                dy = data.S16(at + 2);
                at += 4;
            }
            else
            {
                dx = data.S8(at);
                dy = data.S8(at + 1);
                at += 2;
            }
            // Components placed by matching points are drawn unshifted; the faces we use place by offsets.
            if ((flags & ArgsAreXY) == 0)
                dx = dy = 0f;
            float a = 1f, b = 0f, c = 0f, d = 1f;
            // At most one scale form is read, tested in this order; each moves on by its own size,
            // since the next component's flags follow directly.
            if ((flags & HasScale) != 0)
            {
                a = d = data.F2Dot14(at);
                at += 2;
            }
            else if ((flags & HasXYScale) != 0)
            {
                a = data.F2Dot14(at);
                d = data.F2Dot14(at + 2);
                at += 4;
            }
            else if ((flags & HasTwoByTwo) != 0)
            {
                a = data.F2Dot14(at);
                b = data.F2Dot14(at + 2);
                c = data.F2Dot14(at + 4);
                d = data.F2Dot14(at + 6);
                at += 8;
            }
            var local = new Transform(a, b, c, d, dx, dy);
            // The component's own transform applies first and the parent's after it, so offsets
            // are scaled by the enclosing glyph.
            Read(component, parent.Then(local), outline, depth + 1, ref budget);
        }
        while ((flags & MoreComponents) != 0);
    }

    /// <summary>x' = A x + C y + E, y' = B x + D y + F.</summary>
    private readonly record struct Transform(float A, float B, float C, float D, float E, float F)
    {
        public static Transform Identity => new(1f, 0f, 0f, 1f, 0f, 0f);

        public (float X, float Y) Apply(float x, float y) => (A * x + C * y + E, B * x + D * y + F);

        /// <summary>This transform applied after <paramref name="inner"/>.</summary>
        public Transform Then(in Transform inner)
        {
            // The inner offset passes through this whole transform: with a scale of 0.5 and a
            // shift of 10, an inner shift of 100 becomes 60.
            var (e, f) = Apply(inner.E, inner.F);
            return new Transform(
                A * inner.A + C * inner.B,
                B * inner.A + D * inner.B,
                A * inner.C + C * inner.D,
                B * inner.C + D * inner.D,
                e,
                f);
        }
    }
}
