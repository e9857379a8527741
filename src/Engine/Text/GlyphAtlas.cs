using System.Numerics;

namespace Engine;

/// <summary>
/// A font's glyph texture: coverage in alpha over white, packed in shelves with one pixel of gap.
/// It grows (doubling one side) while it can; at its largest size a full atlas is cleared, and
/// <see cref="Generation"/> tells callers that every placement before it is gone.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int InitialSize = 256;
    private const int Gap = 1;

    private readonly List<Shelf> m_Shelves = new();
    private readonly int m_MaxSize;
    private int m_UsedHeight;

    public GlyphAtlas(string name, int maxSize)
    {
        m_MaxSize = Math.Clamp(maxSize, 64, Texture2D.MaxSize);
        int size = Math.Min(InitialSize, m_MaxSize);
        Texture = new Texture2D(size, size, name);
        FillTransparentWhite(Texture.Pixels.Rgba);
        ReserveBlank();
    }

    public Texture2D Texture { get; }

    /// <summary>Moves when the atlas is cleared: placements made before are void.</summary>
    public int Generation { get; private set; }

    /// <summary>Moves when the atlas grows or is cleared: texture coordinates made before are void.</summary>
    public int Version { get; private set; }

    /// <summary>A texture coordinate on a transparent pixel, for quads that draw nothing.</summary>
    public Vector2 BlankUv => new(0.5f / Texture.Width, 0.5f / Texture.Height);

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Places a bitmap, growing the texture if needed; false when even the largest atlas has no room.</summary>
    public bool TryAdd(in GlyphBitmap bitmap, out int x, out int y)
    {
        int w = bitmap.Width + Gap;
        int h = bitmap.Height + Gap;
        while (!TryPack(w, h, out x, out y))
        {
            if (!TryGrow())
                return false;
        }
        Blit(bitmap, x, y);
        return true;
    }

    /// <summary>Empties the atlas, keeping its size.</summary>
    public void Clear()
    {
        FillTransparentWhite(Texture.Pixels.Rgba);
        m_Shelves.Clear();
        m_UsedHeight = 0;
        Generation++;
        Version++;
        ReserveBlank();
        Texture.Apply();
    }

    private void ReserveBlank() => TryPack(1 + Gap, 1 + Gap, out _, out _);

    private bool TryPack(int w, int h, out int x, out int y)
    {
        int best = -1;
        for (int i = 0; i < m_Shelves.Count; i++)
        {
            var shelf = m_Shelves[i];
            if (shelf.Height >= h && shelf.Height <= h + h / 4 + 2 && shelf.X + w <= Width &&
                (best < 0 || shelf.Height < m_Shelves[best].Height))
                best = i;
        }
        if (best < 0 && m_UsedHeight + h <= Height && w <= Width)
        {
            m_Shelves.Add(new Shelf(m_UsedHeight, h, 0));
            m_UsedHeight += h;
            best = m_Shelves.Count - 1;
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        var found = m_Shelves[best];
        x = found.X;
        y = found.Y;
        m_Shelves[best] = found with { X = found.X + w };
        return true;
    }

    private bool TryGrow()
    {
        int width = Width, height = Height;
        if (width <= height && width * 2 <= m_MaxSize)
            width *= 2;
        else if (height * 2 <= m_MaxSize)
            height *= 2;
        else if (width * 2 <= m_MaxSize)
            width *= 2;
        else
            return false;
        var old = Texture.Pixels;
        Texture.Reinitialize(width, height);
        var pixels = Texture.Pixels;
        FillTransparentWhite(pixels.Rgba);
        for (int row = 0; row < old.Height; row++)
            Buffer.BlockCopy(old.Rgba, row * old.Width * 4, pixels.Rgba, row * width * 4, old.Width * 4);
        Version++;
        return true;
    }

    /// <summary>White with zero alpha, so filtering at glyph edges never pulls in a dark fringe.</summary>
    private static void FillTransparentWhite(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
            rgba[i + 1] = 255;
            rgba[i + 2] = 255;
            rgba[i + 3] = 0;
        }
    }

    private void Blit(in GlyphBitmap bitmap, int x, int y)
    {
        var rgba = Texture.Pixels.Rgba;
        int stride = Texture.Width * 4;
        for (int row = 0; row < bitmap.Height; row++)
        {
            // Bitmap rows run top-down, texture rows bottom-up.
            int target = (y + bitmap.Height - 1 - row) * stride + x * 4;
            int source = row * bitmap.Width;
            for (int col = 0; col < bitmap.Width; col++, target += 4)
            {
                rgba[target] = 255;
                rgba[target + 1] = 255;
                rgba[target + 2] = 255;
                rgba[target + 3] = bitmap.Coverage[source + col];
            }
        }
        Texture.Apply();
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
