using System.Numerics;

namespace Engine;

/// <summary>
/// Everything a <see cref="TextGenerator"/> lays a text out with. Sizes are in points of the UI
/// (multiplied by <see cref="ScaleFactor"/> into pixels); <see cref="GenerationExtents"/> is the
/// rectangle's size in the same units, and <see cref="Pivot"/> its pivot (0 to 1 on each axis).
/// Two settings are equal when every field is.
/// </summary>
public record struct TextGenerationSettings
{
    public TextGenerationSettings()
    {
    }

    public Font? Font { get; set; } = null;
    public Color Color { get; set; } = Color.White;

    /// <summary>The font size; 0 or less means the font's native size.</summary>
    public int FontSize { get; set; } = 14;

    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = false;
    public float ScaleFactor { get; set; } = 1f;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor TextAnchor { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Align lines by their glyphs' ink instead of their advances.</summary>
    public bool AlignByGeometry { get; set; } = false;

    public bool ResizeTextForBestFit { get; set; } = false;
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>Kept for callers that set it; extents are always computed.</summary>
    public bool UpdateBounds { get; set; } = false;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public Vector2 GenerationExtents { get; set; } = Vector2.Zero;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Also emit quads for the characters of lines that vertical truncation hides.</summary>
    public bool GenerateOutOfBounds { get; set; } = false;
}
