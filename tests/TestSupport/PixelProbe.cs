using Engine;

namespace TestSupport;

/// <summary>A pixel of the finished frame and the colour it must have, each channel within a tolerance.</summary>
public sealed record PixelProbe(string Name, int X, int Y, Color32 Expected, int Tolerance = 4)
{
    public bool Check(PixelBuffer pixels, out Color32 actual)
    {
        actual = pixels.GetPixel(X, Y);
        return Near(actual.R, Expected.R) && Near(actual.G, Expected.G) && Near(actual.B, Expected.B);
    }

    private bool Near(byte a, byte b) => Math.Abs(a - b) <= Tolerance;
}
