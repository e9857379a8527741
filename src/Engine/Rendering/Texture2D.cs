namespace Engine;

/// <summary>
/// A texture whose RGBA8 pixels live on the CPU (rows bottom-up); <see cref="Apply"/> marks them for
/// upload, which the graphics device does on the main thread the next time it draws with the texture.
/// Changes made through <see cref="SetPixels"/> upload only the changed region. Headless, nothing is
/// ever uploaded.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The largest side a texture may have; larger images are refused by loaders.</summary>
    public const int MaxSize = 8192;

    private static Texture2D? s_White;
    private static Texture2D? s_Black;

    private PixelBuffer m_Pixels;
    private RectInt m_DirtyRegion;
    private bool m_WholeDirty = true;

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

    /// <summary>A 1x1 opaque white texture: what untextured graphics sample.</summary>
    public static Texture2D WhiteTexture => s_White is { IsDestroyed: false } white ? white : s_White = Solid("White", Color32.White);

    /// <summary>A 1x1 opaque black texture.</summary>
    public static Texture2D BlackTexture => s_Black is { IsDestroyed: false } black ? black : s_Black = Solid("Black", new Color32(0, 0, 0, 255));

    public override int Width => m_Pixels.Width;
    public override int Height => m_Pixels.Height;

    /// <summary>The CPU copy of the RGBA8 pixels, and the device's copy once uploaded.</summary>
    public override long RuntimeMemorySize => (long)Width * Height * 4 * (DeviceResource != null ? 2 : 1);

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

    /// <summary>Writes a block of pixels (rows bottom-up); parts outside the texture are skipped. Call an apply afterwards.</summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            return;
        var region = new RectInt(x, y, width, height).Intersect(new RectInt(0, 0, Width, Height));
        for (int row = region.Y; row < region.YMax; row++)
        {
            for (int column = region.X; column < region.XMax; column++)
                m_Pixels.SetPixel(column, row, pixels[(row - y) * width + (column - x)]);
        }
    }

    /// <summary>Copies a block of the active render target (the screen when none) into this texture at (destX, destY).</summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        var read = Graphics.ReadPixels(Graphics.ActiveTarget);
        var region = source.Intersect(new RectInt(0, 0, read.Width, read.Height));
        for (int row = 0; row < region.Height; row++)
        {
            for (int column = 0; column < region.Width; column++)
                SetPixel(destX + column, destY + row, read.GetPixel(region.X + column, region.Y + row));
        }
    }

    /// <summary>Resizes the texture, dropping its pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        m_Pixels = new PixelBuffer(Math.Clamp(width, 1, MaxSize), Math.Clamp(height, 1, MaxSize));
        Apply();
    }

    /// <summary>Marks all pixels for upload.</summary>
    public void Apply()
    {
        m_WholeDirty = true;
        ContentVersion++;
    }

    /// <summary>Marks only a region for upload (a glyph added to an atlas, say); regions add up until the device uploads.</summary>
    public void ApplyRegion(RectInt region)
    {
        region = region.Intersect(new RectInt(0, 0, Width, Height));
        if (region.IsEmpty)
            return;
        m_DirtyRegion = m_DirtyRegion.Union(region);
        ContentVersion++;
    }

    /// <summary>For the device: the region changed since the last upload (the whole texture after <see cref="Apply"/>), cleared as it is taken.</summary>
    internal RectInt TakeDirtyRegion()
    {
        var region = m_WholeDirty || m_DirtyRegion.IsEmpty ? new RectInt(0, 0, Width, Height) : m_DirtyRegion;
        m_WholeDirty = false;
        m_DirtyRegion = default;
        return region;
    }

    private static Texture2D Solid(string name, Color32 color)
    {
        var texture = new Texture2D(1, 1, name);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }
}
