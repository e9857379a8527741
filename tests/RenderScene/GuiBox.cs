using Engine;

namespace RenderScene;

/// <summary>An orange GUI box in the top-right corner, placed in GUI coordinates (top-left, Y down).</summary>
public sealed class GuiBox : GuiBehaviour
{
    private readonly GUIStyle m_Style = new("orange") { Normal = { BackgroundColor = new Color(1f, 0.5f, 0f) } };

    protected override void OnGUI() => GUI.Box(new Rect(300, 10, 90, 40), string.Empty, m_Style);
}
