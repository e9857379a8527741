namespace Engine;

/// <summary>
/// The per-character working arrays of one generator, kept between layouts so that a warm layout
/// allocates nothing: what each UTF-16 unit is, its style, and where the line breaker put it.
/// </summary>
internal sealed class TextLayoutBuffer
{
    public CharKind[] Kinds = Array.Empty<CharKind>();
    public int[] CodePoints = Array.Empty<int>();

    /// <summary>The line-break classes of each unit's code point.</summary>
    public byte[] BreakClasses = Array.Empty<byte>();
    public int[] StyleIds = Array.Empty<int>();

    /// <summary>Cursor position of each unit from its line's start, in pixels.</summary>
    public float[] X = Array.Empty<float>();

    public float[] Advance = Array.Empty<float>();

    public GlyphTable[] Tables = Array.Empty<GlyphTable>();

    public readonly List<TextStyle> Styles = new();
    public readonly List<TextLine> Lines = new();

    // Scratch of the rich-text parser.
    public readonly List<Color32> ColorStack = new();
    public readonly List<int> SizeStack = new();

    public int Length { get; private set; }

    /// <summary>Set by the line breaker when a word had to be cut because it was wider than the line.</summary>
    public bool BrokeWord;

    public void Reset(int length)
    {
        Length = length;
        if (Kinds.Length < length)
        {
            int capacity = Math.Max(length, Kinds.Length * 2);
            Kinds = new CharKind[capacity];
            CodePoints = new int[capacity];
            BreakClasses = new byte[capacity];
            StyleIds = new int[capacity];
            X = new float[capacity];
            Advance = new float[capacity];
        }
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
