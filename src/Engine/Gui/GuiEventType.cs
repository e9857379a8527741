namespace Engine;

/// <summary>The two passes of a GUI frame: layout (sizes are measured, nothing is drawn or clicked) and repaint (drawing and input).</summary>
public enum GuiEventType
{
    Layout,
    Repaint,
}
