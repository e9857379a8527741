namespace Engine;

/// <summary>
/// One face of a font's fallback chain in its styles. A style the typeface has no face for is drawn
/// from the nearest one it has, with bold and italic synthesised.
/// </summary>
public sealed class Typeface
{
    public Typeface(IGlyphSource regular, IGlyphSource? bold = null, IGlyphSource? italic = null, IGlyphSource? boldItalic = null)
    {
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        Bold = bold;
        Italic = italic;
        BoldItalic = boldItalic;
    }

    public string Name => Regular.Name;

    public IGlyphSource Regular { get; }
    public IGlyphSource? Bold { get; }
    public IGlyphSource? Italic { get; }
    public IGlyphSource? BoldItalic { get; }

    /// <summary>The face to draw a style from, and what has to be synthesised on top of it.</summary>
    internal StyledSource Resolve(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold != null ? new(Bold, false, false) : new(Regular, true, false),
        FontStyle.Italic => Italic != null ? new(Italic, false, false) : new(Regular, false, true),
        FontStyle.BoldAndItalic => BoldItalic != null ? new(BoldItalic, false, false)
            : Bold != null ? new(Bold, false, true)
            : Italic != null ? new(Italic, true, false)
            : new(Regular, true, true),
        _ => new(Regular, false, false),
    };

    /// <summary>The regular face with the whole style synthesised, for characters a styled face lacks.</summary>
    internal StyledSource ResolveFromRegular(FontStyle style) =>
        new(Regular, (style & FontStyle.Bold) != 0, (style & FontStyle.Italic) != 0);
}
