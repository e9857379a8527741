namespace Engine;

/// <summary>RGBA8 pixels, rows from the bottom up (the engine's texture and screen convention).</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A pixel buffer is at least 1x1.");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[checked(width * height * 4)];
        if (Rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) with y counted from the bottom row.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = color.R;
        Rgba[i + 1] = color.G;
        Rgba[i + 2] = color.B;
        Rgba[i + 3] = color.A;
    }

    /// <summary>A copy with the rows in the opposite order (bottom-up to top-down and back).</summary>
    public byte[] FlippedRows()
    {
        var flipped = new byte[Rgba.Length];
        int stride = Width * 4;
        for (int row = 0; row < Height; row++)
            Buffer.BlockCopy(Rgba, row * stride, flipped, (Height - 1 - row) * stride, stride);
        return flipped;
    }

    /// <summary>Turns the rows over in place (bottom-up to top-down and back), without a second buffer.</summary>
    public void FlipRows()
    {
        int stride = Width * 4;
        byte[] row = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
            {
                var upper = Rgba.AsSpan(top * stride, stride);
                var lower = Rgba.AsSpan(bottom * stride, stride);
                upper.CopyTo(row);
                lower.CopyTo(upper);
                row.AsSpan(0, stride).CopyTo(lower);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(row);
        }
    }

    /// <summary>How many distinct colours the buffer holds, up to <paramref name="stopAt"/>.</summary>
    public int CountColours(int stopAt = int.MaxValue)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < Rgba.Length && seen.Count < stopAt; i += 4)
            seen.Add(BitConverter.ToUInt32(Rgba, i));
        return seen.Count;
    }
}
