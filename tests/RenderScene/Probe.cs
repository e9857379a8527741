using Engine;

namespace RenderScene;

/// <summary>A pixel of the finished frame and the colour it must have (each channel within a tolerance, or between bounds).</summary>
public sealed record Probe(string Name, int X, int Y, Color32 Expected, int Tolerance = 4)
{
    /// <summary>When set, each of red, green and blue must lie strictly between these instead (a blurred, mixed colour).</summary>
    public (int Low, int High)? MixedRange { get; init; }

    public bool Check(PixelBuffer pixels, out Color32 actual)
    {
        actual = pixels.GetPixel(X, Y);
        if (MixedRange is (int low, int high))
            return Between(actual.R, low, high) && Between(actual.G, low, high) && Between(actual.B, low, high);
        return Near(actual.R, Expected.R) && Near(actual.G, Expected.G) && Near(actual.B, Expected.B);
    }

    private bool Near(byte a, byte b) => Math.Abs(a - b) <= Tolerance;

    private static bool Between(byte value, int low, int high) => value > low && value < high;
}
