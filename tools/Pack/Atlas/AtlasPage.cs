using Engine;

namespace Pack;

/// <summary>
/// Packs trimmed sprites into one texture with the max-rects packer: the biggest sprites first,
/// a gap between them, and the smallest power-of-two page (up to the limit) that holds them all.
/// </summary>
public sealed class AtlasPage
{
    public const int Gap = 2;

    private AtlasPage(PixelBuffer pixels, IReadOnlyDictionary<string, Rect> rects)
    {
        Pixels = pixels;
        Rects = rects;
    }

    public PixelBuffer Pixels { get; }

    /// <summary>Each sprite's rect in the page, in pixels from the bottom-left corner.</summary>
    public IReadOnlyDictionary<string, Rect> Rects { get; }

    public static AtlasPage Pack(IReadOnlyList<TrimmedSprite> sprites, int maxSize)
    {
        var order = sprites.OrderByDescending(s => Math.Max(s.Pixels.Width, s.Pixels.Height))
            .ThenByDescending(s => s.Pixels.Width * s.Pixels.Height)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        for (int size = 64; size <= maxSize; size *= 2)
        {
            foreach (var (w, h) in new[] { (size, size / 2), (size, size) })
            {
                if (w > maxSize || h < 1)
                    continue;
                var placed = TryPlace(order, w, h);
                if (placed != null)
                    return Compose(sprites, placed, w, h);
            }
        }
        throw new PackException($"the sprites do not fit in a {maxSize}x{maxSize} atlas; split the atlas or raise \"maxSize\"");
    }

    private static Dictionary<string, MaxRectsPacker.Area>? TryPlace(List<TrimmedSprite> order, int width, int height)
    {
        var packer = new MaxRectsPacker(width, height);
        var placed = new Dictionary<string, MaxRectsPacker.Area>(StringComparer.Ordinal);
        foreach (var sprite in order)
        {
            var area = packer.Insert(sprite.Pixels.Width + Gap, sprite.Pixels.Height + Gap);
            if (area == null)
                return null;
            placed[sprite.Name] = area.Value;
        }
        return placed;
    }

    private static AtlasPage Compose(IReadOnlyList<TrimmedSprite> sprites, Dictionary<string, MaxRectsPacker.Area> placed, int width, int height)
    {
        var page = new PixelBuffer(width, height);
        var rects = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            var area = placed[sprite.Name];
            // Packer areas are top-down; the page is stored bottom-up.
            int x0 = area.X + Gap / 2, y0 = height - area.Y - Gap / 2 - sprite.Pixels.Height;
            for (int y = 0; y < sprite.Pixels.Height; y++)
            {
                for (int x = 0; x < sprite.Pixels.Width; x++)
                    page.SetPixel(x0 + x, y0 + y, sprite.Pixels.GetPixel(x, y));
            }
            rects[sprite.Name] = new Rect(x0, y0, sprite.Pixels.Width, sprite.Pixels.Height);
        }
        return new AtlasPage(page, rects);
    }
}
