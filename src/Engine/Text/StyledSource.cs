namespace Engine;

/// <summary>A face and the styles to synthesise when drawing from it.</summary>
internal readonly record struct StyledSource(IGlyphSource Source, bool SynthesizeBold, bool SynthesizeItalic);
