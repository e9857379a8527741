/*
 * Carries a colour as four independent floats, with arithmetic, blending, byte conversion and text
 * parsing. The operators treat alpha like the other channels and do not clamp, so results may
 * leave [0, 1] until Clamped is called. Text enters through TryParseHtml, which sends names to
 * TryNamed and hex digits, widened to two per channel when short, to TryParseHex and on to
 * FromBytes. A failed parse returns false and leaves white in the out value.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A linear RGBA colour with float channels; nominally in [0, 1], clamped when turned into bytes.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    /// <summary>
    /// Green is 235/255 and blue 4/255, so this does not equal new Color(1, 1, 0); the name
    /// "yellow" parses to this shade too.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public readonly Color Clamped() => new(Mathf.Clamp01(R), Mathf.Clamp01(G), Mathf.Clamp01(B), Mathf.Clamp01(A));

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6, t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour, so dimming by 0.5 also halves the opacity; apply
    /// WithAlpha afterwards to keep it.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color32(Color c) => Color32.FromColor(c);
    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names; false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color) => TryParseHtml(text.AsSpan(), out color);

    /// <inheritdoc cref="TryParseHtml(string?, out Color)"/>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // A null string reaches this point as an empty span, so it fails the test below with the
        // out value already assigned.
        color = White;
        if (text.IsEmpty)
            return false;
        if (text[0] != '#')
            return TryNamed(text, out color);
        var hex = text[1..];
        if (hex.Length == 3 || hex.Length == 4)
        {
            // Each digit is doubled, so "#F80" is read as FF8800; a fourth digit gives alpha the
            // same way.
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++)
                wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryParseHex(wide, out color);
        }
        return (hex.Length == 6 || hex.Length == 8) && TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
            return false;
        // Six digits carry no alpha, so they move up a byte and get FF: FF8800 becomes FF8800FF,
        // which puts red in the top byte for both lengths.
        if (hex.Length == 6)
            value = (value << 8) | 0xFF;
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        color = White;
        foreach (var (known, value) in s_Names)
        {
            if (name.Equals(known, StringComparison.OrdinalIgnoreCase))
            {
                color = value;
                return true;
            }
        }
        return false;
    }

    private static readonly (string Name, Color Value)[] s_Names =
    {
        ("white", White), ("black", Black), ("red", Red), ("green", Green), ("blue", Blue), ("yellow", Yellow),
        ("grey", Gray), ("gray", Gray), ("clear", Clear),
    };

    /// <summary>
    /// Compares exactly, without tolerance, so a result of float arithmetic may differ from the
    /// constant it approaches.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// The invariant culture keeps the decimal separator a point whatever the system's language.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}
