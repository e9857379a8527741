namespace Engine;

/// <summary>
/// The look and metrics of a GUI element: font size, fixed width and height (0: from the content),
/// border (the unscaled edges of the background), padding (the content's inset), margin (space to
/// neighbours in layouts), text alignment, wrapping and rich text (&lt;b&gt;, &lt;color=...&gt;), and a
/// state for normal, hover, pressed and "on" (a set toggle or the chosen toolbar button).
/// </summary>
public sealed class GUIStyle
{
    public GUIStyle(string name = "")
    {
        Name = name;
    }

    /// <summary>A copy whose states and offsets are independent of the original.</summary>
    public GUIStyle(GUIStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        Border = Copy(other.Border);
        Padding = Copy(other.Padding);
        Margin = Copy(other.Margin);
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
        Normal = other.Normal.Copy();
        Hover = other.Hover.Copy();
        Active = other.Active.Copy();
        OnNormal = other.OnNormal.Copy();
        Font = other.Font;
    }

    public static GUIStyle None { get; } = new("none");

    public string Name { get; set; }

    /// <summary>The font size in pixels; 0 takes the skin's default.</summary>
    public int FontSize { get; set; }

    public Font? Font { get; set; }

    public float FixedWidth { get; set; }

    public float FixedHeight { get; set; }

    public RectOffset Border { get; set; } = new();

    public RectOffset Padding { get; set; } = new();

    public RectOffset Margin { get; set; } = new();

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>Whether the element takes all the width (height) a layout row gives it.</summary>
    public bool StretchWidth { get; set; } = true;

    public bool StretchHeight { get; set; }

    public GUIStyleState Normal { get; set; } = new();

    public GUIStyleState Hover { get; set; } = new();

    public GUIStyleState Active { get; set; } = new();

    public GUIStyleState OnNormal { get; set; } = new();

    public override string ToString() => $"GUIStyle '{Name}'";

    private static RectOffset Copy(RectOffset offset) => new(offset.Left, offset.Right, offset.Top, offset.Bottom);
}
