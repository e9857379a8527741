namespace Engine;

/// <summary>
/// One UTF-16 unit of a text being laid out: what the parser found (kind, code point, break classes,
/// style), its advance and kerning at the layout's size, and where the line breaker put it, kept together so that each pass reads one record.
/// </summary>
internal struct LayoutCharacter
{
    public int CodePoint;
    public CharKind Kind;

    /// <summary>The line-break classes of the code point (see <see cref="TextCharacters.BreakClass"/>).</summary>
    public byte BreakClass;

    /// <summary>Index of the style in the buffer's style list.</summary>
    public int Style;

    /// <summary>The advance at the layout's size, in pixels.</summary>
    public float Advance;

    /// <summary>The pair kerning against the glyph before it, in pixels; not applied at the start of a line.</summary>
    public float Kerning;

    /// <summary>Cursor position from the line's start, in pixels.</summary>
    public float X;

    public readonly float End => X + Advance;
}
