/*
 * Sizes a row of buttons for the layout by measuring each text with GuiText, then letting the
 * style's fixed sizes and finally the entry's options override the result.
 */
namespace Engine;

/// <summary>A toolbar in a layout: as wide as its buttons side by side, as high as one button.</summary>
internal sealed class GuiToolbarEntry : GuiLayoutEntry
{
    private readonly string[] m_Texts;

    public GuiToolbarEntry(string[] texts, GUIStyle style, GUILayoutOption[]? options) : base(style, null, options)
    {
        m_Texts = texts;
    }

    public override void CalcWidth()
    {
        float width = 0f;
        foreach (string text in m_Texts)
            width += GuiText.Width(text, Style) + Style.Padding.Horizontal;
        // Neighbours are separated by the larger side margin: three buttons with margins 4 and 6
        // add 2 * 6 = 12, and no buttons add 0.
        width += MathF.Max(0, m_Texts.Length - 1) * MathF.Max(Style.Margin.Left, Style.Margin.Right);
        MinWidth = MaxWidth = Style.FixedWidth > 0f ? Style.FixedWidth * m_Texts.Length : width;
        ApplyOptions(width: true);
    }

    public override void CalcHeight()
    {
        float height = 0f;
        foreach (string text in m_Texts)
            height = MathF.Max(height, GuiText.Height(text, Style, float.MaxValue / 4) + Style.Padding.Vertical);
        MinHeight = MaxHeight = Style.FixedHeight > 0f ? Style.FixedHeight : height;
        ApplyOptions(width: false);
    }
}
