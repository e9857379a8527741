using Engine;

namespace DemoScene;

/// <summary>
/// A frame read back from the window, looked at the way a person would describe it: areas given from the
/// top-left corner in pixels, and how many of their pixels have a kind of colour.
/// </summary>
public sealed class Frame
{
    private readonly PixelBuffer m_Pixels;

    public Frame(PixelBuffer pixels)
    {
        m_Pixels = pixels;
    }

    public PixelBuffer Pixels => m_Pixels;

    public int Width => m_Pixels.Width;

    public int Height => m_Pixels.Height;

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public Color32 At(int x, int y) => m_Pixels.GetPixel(x, Height - 1 - y);

    /// <summary>How many pixels of the area (from the top-left corner) satisfy <paramref name="kind"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<Color32, bool> kind)
    {
        int count = 0;
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
        {
            for (int column = Math.Max(0, x); column < Math.Min(Width, x + width); column++)
            {
                if (kind(At(column, row)))
                    count++;
            }
        }
        return count;
    }

    /// <summary>How many pixels of the area differ clearly between two frames of the same size.</summary>
    public int Differences(Frame other, int x, int y, int width, int height) =>
        CountDifferent(other, x, y, width, height);

    private int CountDifferent(Frame other, int x, int y, int width, int height)
    {
        int count = 0;
        for (int row = y; row < y + height; row++)
        {
            for (int column = x; column < x + width; column++)
            {
                var a = At(column, row);
                var b = other.At(column, row);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90)
                    count++;
            }
        }
        return count;
    }

    public static bool Green(Color32 c) => c.G > 140 && c.G > c.R + 40 && c.G > c.B + 40;

    public static bool Gold(Color32 c) => c.R > 200 && c.G > 160 && c.B < 150;

    public static bool Orange(Color32 c) => c.R > 190 && c.G is > 60 and < 170 && c.B < 110;

    public static bool Light(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    public static bool Blue(Color32 c) => c.B > 110 && c.B > c.R + 60 && c.G is > 50 and < 110;

    public static bool ButtonBlue(Color32 c) => c.B > 150 && c.B > c.R + 70 && c.G > 70;

    public static bool Navy(Color32 c) => c.B > c.R + 25 && c.B is > 50 and < 140 && c.R < 70;
}
