using System.Numerics;
using Engine;

namespace Pack;

/// <summary>
/// A small software canvas for generated art: premultiplied RGBA floats, top-left origin (the way
/// art is described), anti-aliased shapes from signed distance functions.
/// </summary>
public sealed class ArtCanvas
{
    private readonly Vector4[] m_Pixels;

    public ArtCanvas(int width, int height)
    {
        if (width is < 1 or > 4096 || height is < 1 or > 4096)
            throw new PackException($"an image of {width}x{height} is outside 1..4096");
        Width = width;
        Height = height;
        m_Pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Paints a shape: <paramref name="distance"/> gives the signed distance (negative inside) of a
    /// point, <paramref name="paint"/> the straight colour there, <paramref name="softness"/> the width
    /// of the edge ramp in pixels.
    /// </summary>
    /// <param name="bounds">Where the shape can be (x, y, width, height); nothing outside is visited. The whole canvas when null.</param>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, float softness = 1f, float opacity = 1f, Rect? bounds = null)
    {
        float ramp = Math.Max(0.5f, softness);
        var area = bounds ?? new Rect(0, 0, Width, Height);
        int x0 = Math.Max(0, (int)MathF.Floor(area.X - ramp)), x1 = Math.Min(Width, (int)MathF.Ceiling(area.X + area.Width + ramp));
        int y0 = Math.Max(0, (int)MathF.Floor(area.Y - ramp)), y1 = Math.Min(Height, (int)MathF.Ceiling(area.Y + area.Height + ramp));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var point = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(0.5f - distance(point) / ramp, 0f, 1f) * opacity;
                if (coverage <= 0f)
                    continue;
                var color = paint(point);
                float alpha = color.A * coverage;
                var source = new Vector4(color.R * alpha, color.G * alpha, color.B * alpha, alpha);
                ref var target = ref m_Pixels[y * Width + x];
                target = source + target * (1f - alpha);
            }
        }
    }

    /// <summary>The pixels as the engine stores them: straight RGBA bytes, rows from the bottom.</summary>
    public PixelBuffer ToPixels()
    {
        var pixels = new PixelBuffer(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = m_Pixels[y * Width + x];
                float a = Math.Clamp(p.W, 0f, 1f);
                var straight = a > 0f ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
                pixels.SetPixel(x, Height - 1 - y, new Color32(ToByte(straight.X), ToByte(straight.Y), ToByte(straight.Z), ToByte(a)));
            }
        }
        return pixels;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
