namespace Engine;

/// <summary>
/// The styles GUI elements draw with by default. The default skin is built in code: translucent dark
/// boxes and windows, grey buttons that lighten under the pointer and darken when pressed, check-box
/// toggles, white labels, 14-pixel text.
/// </summary>
public sealed class GUISkin
{
    private static GUISkin? s_Default;

    public GUISkin()
    {
        Box = new GUIStyle("box") { Padding = new RectOffset(4, 4, 4, 4), Margin = new RectOffset(4, 4, 4, 4), Border = new RectOffset(2, 2, 2, 2) };
        Button = new GUIStyle("button") { Padding = new RectOffset(6, 6, 3, 3), Margin = new RectOffset(4, 4, 4, 4), Border = new RectOffset(2, 2, 2, 2), Alignment = TextAnchor.MiddleCenter };
        Toggle = new GUIStyle("toggle") { Padding = new RectOffset(15, 0, 3, 0), Margin = new RectOffset(4, 4, 4, 4), Border = new RectOffset(14, 0, 14, 0) };
        Label = new GUIStyle("label") { Padding = new RectOffset(2, 2, 3, 3), Margin = new RectOffset(4, 4, 4, 4), WordWrap = true };
        Window = new GUIStyle("window") { Padding = new RectOffset(8, 8, 20, 8), Border = new RectOffset(2, 2, 2, 2), Alignment = TextAnchor.UpperCenter };
        ScrollView = new GUIStyle("scrollview") { Margin = new RectOffset(0, 0, 0, 0) };
        Fill(Box.Normal, new Color(0.12f, 0.12f, 0.14f, 0.82f), new Color(0.35f, 0.35f, 0.38f, 0.9f));
        Fill(Window.Normal, new Color(0.09f, 0.09f, 0.11f, 0.92f), new Color(0.4f, 0.4f, 0.44f, 1f));
        Fill(Button.Normal, new Color(0.32f, 0.32f, 0.35f, 1f), new Color(0.55f, 0.55f, 0.6f, 1f));
        Fill(Button.Hover, new Color(0.42f, 0.42f, 0.46f, 1f), new Color(0.7f, 0.7f, 0.75f, 1f));
        Fill(Button.Active, new Color(0.2f, 0.2f, 0.23f, 1f), new Color(0.5f, 0.5f, 0.55f, 1f));
        Fill(Button.OnNormal, new Color(0.22f, 0.38f, 0.6f, 1f), new Color(0.45f, 0.6f, 0.85f, 1f));
        Toggle.Normal.BackgroundColor = new Color(0.3f, 0.3f, 0.33f, 1f);
        Toggle.OnNormal.BackgroundColor = new Color(0.35f, 0.6f, 0.95f, 1f);
        Toggle.Hover.BackgroundColor = new Color(0.4f, 0.4f, 0.44f, 1f);
    }

    public static GUISkin Default => s_Default ??= new GUISkin();

    /// <summary>The font everything uses unless a style names its own; the engine's default font when unset.</summary>
    public Font? Font { get; set; }

    public int DefaultFontSize { get; set; } = 14;

    public GUIStyle Box { get; set; }
    public GUIStyle Button { get; set; }
    public GUIStyle Toggle { get; set; }
    public GUIStyle Label { get; set; }
    public GUIStyle Window { get; set; }
    public GUIStyle ScrollView { get; set; }

    internal static void Reset() => s_Default = null;

    /// <summary>A 6x6 background: a one-pixel edge around a fill, sliced by the style's two-pixel border.</summary>
    private static void Fill(GUIStyleState state, Color fill, Color edge)
    {
        var texture = new Texture2D(6, 6, "GUI background") { FilterMode = FilterMode.Point };
        var fillBytes = (Color32)fill;
        var edgeBytes = (Color32)edge;
        for (int y = 0; y < 6; y++)
        {
            for (int x = 0; x < 6; x++)
                texture.SetPixel(x, y, x == 0 || y == 0 || x == 5 || y == 5 ? edgeBytes : fillBytes);
        }
        texture.Apply();
        state.Background = texture;
    }
}
