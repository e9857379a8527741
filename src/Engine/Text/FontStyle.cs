namespace Engine;

/// <summary>The style a text is drawn in; a face without that style has it synthesised.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
