/*
 * Stores a colour in four bytes and converts it to and from the float Color. A byte colour
 * survives the trip through ToColor and FromColor unchanged, while a float colour is cut to the
 * nearest of 256 steps per channel.
 */
namespace Engine;

/// <summary>An RGBA colour with byte channels, the form vertices and pixels are stored in.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 FromColor(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>
    /// Puts R in the highest byte and A in the lowest: (255, 128, 0, 255) gives 0xFF8000FF.
    /// Different colours give different numbers, which GetHashCode relies on.
    /// </summary>
    public readonly uint ToRgba() => ((uint)R << 24) | ((uint)G << 16) | ((uint)B << 8) | A;

    private static byte ToByte(float channel)
    {
        // NaN must be caught first, because Clamp01 lets it through and casting it to a byte has
        // no defined result.
        if (float.IsNaN(channel))
            return 0;
        return (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);
    }

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => (int)ToRgba();
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
