namespace Engine;

/// <summary>
/// One face a font draws from: character lookup, advances and kerning in em units, and coverage
/// bitmaps. Implementations are read-only after construction and safe to share between fonts and
/// threads.
/// </summary>
public interface IGlyphSource
{
    string Name { get; }

    FaceMetrics Metrics { get; }

    /// <summary>The glyph drawn where no face of a font has the character.</summary>
    int MissingGlyph { get; }

    bool HasKerning { get; }

    /// <summary>The glyph for a Unicode code point, or -1 when the face has none.</summary>
    int FindGlyph(int codePoint);

    /// <summary>The glyph's advance in em units.</summary>
    float GetAdvance(int glyph);

    /// <summary>The adjustment between two glyphs in em units; 0 when the face has none for the pair.</summary>
    float GetKerning(int left, int right);

    /// <summary>Whether the glyph is the left one of some kerning pair; layouts skip the pairs of glyphs that are not.</summary>
    bool KernsWithNext(int glyph) => HasKerning;

    /// <summary>Whether the glyph is the right one of some kerning pair.</summary>
    bool KernsWithPrevious(int glyph) => HasKerning;

    /// <summary>
    /// Rasterises a glyph at <paramref name="pixelSize"/> pixels per em, sheared by <paramref name="slant"/>
    /// (x grows by slant times the height above the baseline). False when the glyph cannot be drawn.
    /// </summary>
    bool TryRasterize(int glyph, float pixelSize, float slant, out GlyphBitmap bitmap);
}
