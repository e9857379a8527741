using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Lays out a string with a font: line breaking, alignment in the generation extents, best fit and
/// rich-text tags. Outputs are in pixels times the scale factor, relative to the pivot, Y up:
/// four vertices per drawn character (whitespace gives a zero-height quad across its advance; tags,
/// line feeds and controls give none), a character information entry per UTF-16 unit plus one for
/// the end of the text, the first vertex of each character (-1 without a quad), and line information.
/// A populate with the same text and settings, while the font's atlas is unchanged, does nothing.
/// Strings arrive shaped and in visual order; nothing is reordered here.
/// </summary>
public sealed class TextGenerator
{
    public const int MaxFontSize = RichTextParser.MaxTagSize;
    private const float Epsilon = 0.001f;

    private readonly TextLayoutBuffer m_Buffer = new();
    private readonly TextOutput m_Output = new();
    private string? m_LastText;
    private TextGenerationSettings m_LastSettings;
    private int m_LastAtlasVersion;
    private bool m_Valid;
    private bool m_ReportedNoFont;

    public IReadOnlyList<Vertex> Verts => m_Output.Vertices;
    public ReadOnlySpan<Vertex> VertexSpan => CollectionsMarshal.AsSpan(m_Output.Vertices);
    public int VertexCount => m_Output.Vertices.Count;

    /// <summary>One entry per UTF-16 unit of the text and one for the end of it.</summary>
    public IReadOnlyList<UICharInfo> Characters => m_Output.Characters;
    public int CharacterCount => m_Output.Characters.Count;

    /// <summary>The UTF-16 units on lines that vertical truncation keeps (without the end-of-text entry).</summary>
    public int CharacterCountVisible => m_Output.CharacterCountVisible;

    public IReadOnlyList<UILineInfo> Lines => m_Output.Lines;
    public int LineCount => m_Output.Lines.Count;

    /// <summary>For each character (and the end of the text) the index of its first vertex, or -1.</summary>
    public IReadOnlyList<int> CharacterVertexIndices => m_Output.CharacterVertex;

    /// <inheritdoc cref="CharacterVertexIndices"/>
    public ReadOnlySpan<int> CharacterVertexSpan => CollectionsMarshal.AsSpan(m_Output.CharacterVertex);

    /// <summary>The rectangle the visible lines take, in the output's coordinates.</summary>
    public Rect RectExtents => m_Output.RectExtents;

    /// <summary>The font size the last layout used: the best fit's choice, or the settings' size.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    public int GetFirstVertex(int characterIndex) =>
        (uint)characterIndex < (uint)m_Output.CharacterVertex.Count ? m_Output.CharacterVertex[characterIndex] : -1;

    /// <summary>Forgets the cached layout so that the next populate lays out again.</summary>
    public void Invalidate() => m_Valid = false;

    /// <summary>Lays out <paramref name="text"/>; false (with empty outputs) when the settings have no usable font.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= string.Empty;
        var font = settings.Font;
        if (font == null || font.IsDestroyed)
            return Fail();
        if (m_Valid && string.Equals(text, m_LastText, StringComparison.Ordinal) && settings == m_LastSettings &&
            font.AtlasVersion == m_LastAtlasVersion)
            return true;
        font.BeginUse();
        try
        {
            Generate(text, Sanitize(settings, font), font);
            m_LastAtlasVersion = font.AtlasVersion;
        }
        finally
        {
            font.EndUse();
        }
        m_LastText = text;
        m_LastSettings = settings;
        m_Valid = true;
        return true;
    }

    /// <summary>The width the text takes on one line per paragraph (no wrapping), in pixels times the scale factor.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.UpdateBounds = true;
        return Populate(text, settings) ? RectExtents.Width : 0f;
    }

    /// <summary>The height the text takes wrapped in the settings' width, in pixels times the scale factor.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.UpdateBounds = true;
        return Populate(text, settings) ? RectExtents.Height : 0f;
    }

    internal static int PixelSize(int size, float scaleFactor) => Math.Max(1, (int)MathF.Round(size * scaleFactor));

    private bool Fail()
    {
        m_Output.Clear();
        m_Valid = false;
        FontSizeUsedForBestFit = 0;
        if (!m_ReportedNoFont)
        {
            m_ReportedNoFont = true;
            Log.Error("TextGenerator: the settings have no font; nothing is laid out.");
        }
        return false;
    }

    private void Generate(string text, in TextGenerationSettings s, Font font)
    {
        RichTextParser.Parse(text, s.RichText, s.FontStyle, s.Color, m_Buffer);
        var extents = s.GenerationExtents * s.ScaleFactor;
        int size = s.ResizeTextForBestFit ? FindBestFit(s, font, extents) : s.FontSize;
        LayOut(s, font, size, extents.X);
        FontSizeUsedForBestFit = size;
        m_Output.Build(m_Buffer, s, font, extents);
    }

    private void LayOut(in TextGenerationSettings s, Font font, int size, float width)
    {
        m_Buffer.ResolveTables(font, PixelSize(size, s.ScaleFactor), s.ScaleFactor);
        TextLineBreaker.Break(m_Buffer, width, s.HorizontalOverflow == HorizontalWrapMode.Wrap, s.LineSpacing);
    }

    /// <summary>The largest size in range whose layout fits the extents without cutting a word; the minimum when none does.</summary>
    private int FindBestFit(in TextGenerationSettings s, Font font, Vector2 extents)
    {
        int low = s.ResizeTextMinSize, high = s.ResizeTextMaxSize;
        while (low < high)
        {
            int middle = (low + high + 1) / 2;
            LayOut(s, font, middle, extents.X);
            if (Fits(extents))
                low = middle;
            else
                high = middle - 1;
        }
        return low;
    }

    private bool Fits(Vector2 extents)
    {
        if (m_Buffer.BrokeWord)
            return false;
        float height = 0f;
        foreach (var line in m_Buffer.Lines)
        {
            height += line.Pitch;
            if (line.Width > extents.X + Epsilon || height > extents.Y + Epsilon)
                return false;
        }
        return true;
    }

    /// <summary>Settings with every value in range: no NaN, no negative extents, sizes within [1, <see cref="MaxFontSize"/>].</summary>
    private static TextGenerationSettings Sanitize(TextGenerationSettings s, Font font)
    {
        s.ScaleFactor = float.IsFinite(s.ScaleFactor) && s.ScaleFactor > 0f ? s.ScaleFactor : 1f;
        s.LineSpacing = float.IsFinite(s.LineSpacing) ? Math.Max(0f, s.LineSpacing) : 1f;
        s.FontSize = Math.Clamp(s.FontSize > 0 ? s.FontSize : font.FontSize, 1, MaxFontSize);
        s.ResizeTextMinSize = Math.Clamp(s.ResizeTextMinSize, 1, MaxFontSize);
        s.ResizeTextMaxSize = Math.Clamp(s.ResizeTextMaxSize, s.ResizeTextMinSize, MaxFontSize);
        s.GenerationExtents = new Vector2(NonNegative(s.GenerationExtents.X), NonNegative(s.GenerationExtents.Y));
        s.Pivot = new Vector2(float.IsFinite(s.Pivot.X) ? s.Pivot.X : 0.5f, float.IsFinite(s.Pivot.Y) ? s.Pivot.Y : 0.5f);
        return s;
    }

    private static float NonNegative(float value) => float.IsFinite(value) && value > 0f ? value : 0f;
}
