namespace Engine;

/// <summary>
/// One character of a <see cref="GlyphTable"/>: the face and glyph it is drawn from, its advance
/// and, once rasterised, its bitmap box and place in the atlas, all in pixels.
/// </summary>
internal struct GlyphEntry
{
    public bool Resolved;

    /// <summary>Drawn as nothing: synthesised whitespace, or a glyph with no ink.</summary>
    public bool Blank;

    public bool SynthesizeBold;
    public bool SynthesizeItalic;
    public bool Rasterized;

    /// <summary>Index of the face in the font's source list; -1 for a synthesised blank.</summary>
    public short SourceIndex;

    public int Glyph;

    /// <summary>The face index plus one when the glyph is the left one of some kerning pair of its face; 0 otherwise.</summary>
    public short KerningFaceAsLeft;

    /// <summary>The face index plus one when the glyph is the right one of some kerning pair of its face; 0 otherwise.</summary>
    public short KerningFaceAsRight;
    public float Advance;

    /// <summary>The bitmap box from the pen on the baseline: whole pixels, kept as floats for the quads.</summary>
    public float Left;
    public float Top;
    public float Width;
    public float Height;
    public int AtlasX;
    public int AtlasY;

    /// <summary>The atlas generation the placement belongs to; -1 while not placed.</summary>
    public int AtlasGeneration;

    /// <summary>Texture coordinates of the placement, valid while the atlas version is <see cref="UvVersion"/>.</summary>
    public float U0;
    public float V0;
    public float U1;
    public float V1;
    public int UvVersion;
}
