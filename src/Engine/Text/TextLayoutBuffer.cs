namespace Engine;

/// <summary>
/// The per-character working records of one generator, kept between layouts so that a warm layout
/// allocates nothing: what each UTF-16 unit is, its style, and where the line breaker put it.
/// </summary>
internal sealed class TextLayoutBuffer
{
    private LayoutCharacter[] m_Characters = Array.Empty<LayoutCharacter>();

    public GlyphTable[] Tables = Array.Empty<GlyphTable>();

    public readonly List<TextStyle> Styles = new();
    public readonly List<TextLine> Lines = new();

    // Scratch of the rich-text parser.
    public readonly List<Color32> ColorStack = new();
    public readonly List<int> SizeStack = new();

    public int Length { get; private set; }

    /// <summary>The records of the text's units.</summary>
    public Span<LayoutCharacter> Characters => m_Characters.AsSpan(0, Length);

    /// <summary>Set by the line breaker when a word had to be cut because it was wider than the line.</summary>
    public bool BrokeWord;

    public void Reset(int length)
    {
        Length = length;
        if (m_Characters.Length < length)
            m_Characters = new LayoutCharacter[Math.Max(length, m_Characters.Length * 2)];
        Styles.Clear();
        Lines.Clear();
        ColorStack.Clear();
        SizeStack.Clear();
    }

    /// <summary>The index of a style, adding it when it is new (a text has only a handful).</summary>
    public int InternStyle(in TextStyle style)
    {
        for (int i = 0; i < Styles.Count; i++)
        {
            if (Styles[i] == style)
                return i;
        }
        Styles.Add(style);
        return Styles.Count - 1;
    }

    /// <summary>Looks up each style's glyph table for a base pixel size.</summary>
    public void ResolveTables(Font font, int basePixelSize, float scaleFactor)
    {
        if (Tables.Length < Styles.Count)
            Tables = new GlyphTable[Math.Max(Styles.Count, 4)];
        for (int i = 0; i < Styles.Count; i++)
        {
            var style = Styles[i];
            int pixelSize = style.Size > 0 ? TextGenerator.PixelSize(style.Size, scaleFactor) : basePixelSize;
            Tables[i] = font.GetGlyphTable(pixelSize, style.FontStyle);
        }
    }
}
