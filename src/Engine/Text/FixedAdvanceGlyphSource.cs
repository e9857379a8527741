namespace Engine;

/// <summary>
/// A face whose every glyph is a solid box one advance wide from the descent to the ascent, so that
/// layouts come out exact without any installed font. Glyph ids are the code points; whitespace has
/// no ink; the missing glyph is a hollow box. <paramref name="covers"/> decides which code points the
/// face has (by default every one from U+0020 up).
/// </summary>
public sealed class FixedAdvanceGlyphSource : IGlyphSource
{
    private readonly Func<int, bool> m_Covers;
    private readonly float m_Advance;

    public FixedAdvanceGlyphSource(
        float advance = 0.5f,
        FaceMetrics? metrics = null,
        Func<int, bool>? covers = null,
        string name = "Fixed Advance")
    {
        if (!(advance >= 0f) || float.IsInfinity(advance))
            throw new ArgumentOutOfRangeException(nameof(advance), "The advance is a finite value of 0 or more.");
        m_Advance = advance;
        Metrics = metrics ?? new FaceMetrics(0.8f, -0.2f, 0f);
        m_Covers = covers ?? (cp => cp >= 0x20);
        Name = name;
    }

    public string Name { get; }

    public FaceMetrics Metrics { get; }

    public int MissingGlyph => 0;

    public bool HasKerning => false;

    public int FindGlyph(int codePoint) => codePoint > 0 && m_Covers(codePoint) ? codePoint : -1;

    public float GetAdvance(int glyph) => m_Advance;

    public float GetKerning(int left, int right) => 0f;

    public bool TryRasterize(int glyph, float pixelSize, float slant, out GlyphBitmap bitmap)
    {
        int width = (int)MathF.Round(m_Advance * pixelSize);
        int top = (int)MathF.Round(Metrics.Ascent * pixelSize);
        int height = top - (int)MathF.Round(Metrics.Descent * pixelSize);
        if (width <= 0 || height <= 0 || (glyph != MissingGlyph && TextCharacters.IsWhitespace(glyph)))
        {
            bitmap = GlyphBitmap.Blank;
            return true;
        }
        var coverage = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool edge = x == 0 || y == 0 || x == width - 1 || y == height - 1;
                coverage[y * width + x] = glyph != MissingGlyph || edge ? (byte)255 : (byte)0;
            }
        }
        bitmap = new GlyphBitmap(width, height, 0, top, coverage);
        return true;
    }
}
