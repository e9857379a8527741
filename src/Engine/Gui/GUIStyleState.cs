namespace Engine;

/// <summary>How a style looks in one state: a nine-sliced background texture (sliced by the style's border) or a flat colour, and the text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? Background { get; set; }

    /// <summary>A flat fill used when there is no background texture; transparent draws nothing.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    public Color TextColor { get; set; } = Color.White;

    public GUIStyleState Copy() => new() { Background = Background, BackgroundColor = BackgroundColor, TextColor = TextColor };
}
