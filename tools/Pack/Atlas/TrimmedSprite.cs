using System.Numerics;
using Engine;

namespace Pack;

/// <summary>
/// A sprite image with its transparent margins cut away. <see cref="Padding"/> records them (left,
/// bottom, right, top, in pixels) so an image can be drawn at its untrimmed size.
/// </summary>
public sealed class TrimmedSprite
{
    private TrimmedSprite(string name, PixelBuffer pixels, Vector4 padding, Vector4 border, Vector2 pivot)
    {
        Name = name;
        Pixels = pixels;
        Padding = padding;
        Border = border;
        Pivot = pivot;
    }

    public string Name { get; }

    public PixelBuffer Pixels { get; }

    /// <summary>Left, bottom, right, top: the transparent margins removed.</summary>
    public Vector4 Padding { get; }

    /// <summary>The nine-slice border (left, bottom, right, top) reduced by what was trimmed.</summary>
    public Vector4 Border { get; }

    /// <summary>The normalised pivot in the trimmed rect that keeps the untrimmed centre in place.</summary>
    public Vector2 Pivot { get; }

    public static TrimmedSprite Trim(string name, PixelBuffer source, Vector4 border)
    {
        int minX = source.Width, minY = source.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < source.Height; y++)
        {
            for (int x = 0; x < source.Width; x++)
            {
                if (source.GetPixel(x, y).A == 0)
                    continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }
        if (maxX < 0)
        {
            // Nothing visible: keep one transparent pixel in the middle.
            minX = maxX = source.Width / 2;
            minY = maxY = source.Height / 2;
        }
        int width = maxX - minX + 1, height = maxY - minY + 1;
        var pixels = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                pixels.SetPixel(x, y, source.GetPixel(minX + x, minY + y));
        }
        var padding = new Vector4(minX, minY, source.Width - 1 - maxX, source.Height - 1 - maxY);
        var trimmedBorder = Vector4.Max(Vector4.Zero, border - padding);
        var pivot = new Vector2((source.Width / 2f - minX) / width, (source.Height / 2f - minY) / height);
        return new TrimmedSprite(name, pixels, padding, trimmedBorder, pivot);
    }
}
