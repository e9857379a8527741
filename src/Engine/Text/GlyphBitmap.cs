namespace Engine;

/// <summary>
/// A rasterised glyph: coverage bytes (0 to 255), rows from the top; <see cref="Left"/> is the
/// offset of the first column from the pen and <see cref="Top"/> the height of the first row above
/// the baseline, both in pixels. A blank glyph has zero size.
/// </summary>
public readonly struct GlyphBitmap
{
    public GlyphBitmap(int width, int height, int left, int top, byte[] coverage)
    {
        if (width < 0 || height < 0 || coverage.Length < width * height)
            throw new ArgumentException("The coverage does not match the bitmap size.", nameof(coverage));
        Width = width;
        Height = height;
        Left = left;
        Top = top;
        Coverage = coverage;
    }

    public static GlyphBitmap Blank => new(0, 0, 0, 0, Array.Empty<byte>());

    public int Width { get; }
    public int Height { get; }
    public int Left { get; }
    public int Top { get; }
    public byte[] Coverage { get; }

    public bool IsBlank => Width == 0 || Height == 0;
}
