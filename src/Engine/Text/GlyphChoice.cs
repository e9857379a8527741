namespace Engine;

/// <summary>Where a character is drawn from: a face of the chain with its synthesised styles, or a blank of a given advance.</summary>
internal readonly record struct GlyphChoice(int SourceIndex, int Glyph, bool SynthesizeBold, bool SynthesizeItalic, float BlankAdvanceEm)
{
    public static GlyphChoice BlankOf(float advanceEm) => new(-1, -1, false, false, advanceEm);

    public bool IsBlank => SourceIndex < 0;
}
