using Engine;

namespace Bench;

/// <summary>A component with a text, a sprite and a colour, as a UI template's widgets have.</summary>
public sealed class BenchWidget : Component
{
    public string label = string.Empty;
    public Sprite? icon;
    public Color tint = Color.White;
}
