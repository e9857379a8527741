namespace Engine;

/// <summary>Changes made to rasterised glyphs: synthesised bold.</summary>
internal static class GlyphEffects
{
    /// <summary>Widens the strokes by <paramref name="offset"/> pixels to the right (a running maximum).</summary>
    public static GlyphBitmap Embolden(in GlyphBitmap bitmap, int offset)
    {
        int width = bitmap.Width + offset;
        var coverage = new byte[width * bitmap.Height];
        for (int y = 0; y < bitmap.Height; y++)
        {
            int row = y * bitmap.Width;
            for (int x = 0; x < width; x++)
            {
                byte max = 0;
                for (int k = Math.Max(0, x - offset); k <= Math.Min(bitmap.Width - 1, x); k++)
                    max = Math.Max(max, bitmap.Coverage[row + k]);
                coverage[y * width + x] = max;
            }
        }
        return new GlyphBitmap(width, bitmap.Height, bitmap.Left, bitmap.Top, coverage);
    }
}
