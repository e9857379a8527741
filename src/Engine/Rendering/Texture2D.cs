namespace Engine;

/// <summary>
/// A texture whose RGBA8 pixels live on the CPU (rows bottom-up); <see cref="Apply"/> marks them for
/// upload. Headless, nothing is ever uploaded.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The largest side a texture may have; larger images are refused by loaders.</summary>
    public const int MaxSize = 8192;

    private PixelBuffer m_Pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..{MaxSize}.");
        m_Pixels = new PixelBuffer(width, height);
        Name = name;
    }

    public Texture2D(PixelBuffer pixels, string name = "")
    {
        if (pixels.Width > MaxSize || pixels.Height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(pixels), $"Texture size {pixels.Width}x{pixels.Height} is above {MaxSize}.");
        m_Pixels = pixels;
        Name = name;
    }

    public override int Width => m_Pixels.Width;
    public override int Height => m_Pixels.Height;

    /// <summary>The CPU copy of the pixels; call <see cref="Apply"/> after changing them.</summary>
    public PixelBuffer Pixels => m_Pixels;

    public Color32 GetPixel(int x, int y) => m_Pixels.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            m_Pixels.SetPixel(x, y, color);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                m_Pixels.SetPixel(x, y, color);
        }
    }

    /// <summary>Resizes the texture, dropping its pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        m_Pixels = new PixelBuffer(Math.Clamp(width, 1, MaxSize), Math.Clamp(height, 1, MaxSize));
        Apply();
    }

    public void Apply() => ContentVersion++;
}
