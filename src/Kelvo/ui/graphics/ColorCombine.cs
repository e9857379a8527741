/*
 * Groups three button colours into one value compared field by field, so two separately built sets
 * with the same colours count as equal.
 */
using Engine;

namespace Kelvo.UI;

/// <summary>The three tints of a button: normal, pressed and off (disabled by the scripts).</summary>
[Serializable]
public struct ColorCombine : IEquatable<ColorCombine>
{
    public Color m_NormalColor;
    public Color m_PressedColor;
    public Color m_OffColor;

    /// <summary>
    /// Sets all three fields; default(ColorCombine) skips this and holds three default Color
    /// values, not the tints of DefaultColorCombineBlock.
    /// </summary>
    public ColorCombine(Color normalColor, Color pressedColor, Color offColor)
    {
        m_NormalColor = normalColor;
        m_PressedColor = pressedColor;
        m_OffColor = offColor;
    }

    /// <summary>Normal (255, 255, 255, 255), pressed (200, 200, 200, 255), off (155, 155, 155, 255).</summary>
    public static ColorCombine DefaultColorCombineBlock => new(
        new Color32(255, 255, 255, 255).ToColor(),
        new Color32(200, 200, 200, 255).ToColor(),
        new Color32(155, 155, 155, 255).ToColor());

    /// <summary>
    /// As with the other two setters, assigning changes only the copy at hand: a struct read from a
    /// property must be stored, changed and assigned back.
    /// </summary>
    public Color normalColor
    {
        readonly get => m_NormalColor;
        set => m_NormalColor = value;
    }

    public Color pressedColor
    {
        readonly get => m_PressedColor;
        set => m_PressedColor = value;
    }

    public Color offColor
    {
        readonly get => m_OffColor;
        set => m_OffColor = value;
    }

    public readonly bool Equals(ColorCombine other) =>
        m_NormalColor == other.m_NormalColor && m_PressedColor == other.m_PressedColor && m_OffColor == other.m_OffColor;

    public override readonly bool Equals(object? obj) => obj is ColorCombine other && Equals(other);

    /// <summary>
    /// Hashes the same three fields that Equals compares; a new field must go into both, or
    /// equality and hashing drift apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_NormalColor, m_PressedColor, m_OffColor);

    public static bool operator ==(ColorCombine a, ColorCombine b) => a.Equals(b);

    public static bool operator !=(ColorCombine a, ColorCombine b) => !a.Equals(b);
}
