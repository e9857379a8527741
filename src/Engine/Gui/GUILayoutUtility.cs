namespace Engine;

/// <summary>Reads back the automatic layout.</summary>
public static class GUILayoutUtility
{
    internal static Rect LastRect { get; set; }

    /// <summary>The rectangle the last automatically laid out element got (zero in the layout pass).</summary>
    public static Rect GetLastRect() => GUI.EventType == GuiEventType.Repaint ? LastRect : default;
}
