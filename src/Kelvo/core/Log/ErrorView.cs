using Engine;
using Kelvo.Hierarchy;

namespace Kelvo.Module;

/// <summary>
/// The development error panel: the newest error's text in "TxtInfo" and a "BtnClose" that hides the
/// panel. While the panel is visible, new errors do not replace the text on screen.
/// </summary>
public sealed class ErrorView
{
    public const string TEXT_NAME = "TxtInfo";
    public const string CLOSE_NAME = "BtnClose";

    private readonly SceneObject m_Panel;

    public ErrorView(NodeHierarchy hierarchy)
    {
        m_Panel = hierarchy.SceneObject;
        TextObject = hierarchy.GetWidget(TEXT_NAME);
        CloseObject = hierarchy.GetWidget(CLOSE_NAME);
    }

    public SceneObject Panel => m_Panel;

    /// <summary>The object named "TxtInfo" that shows <see cref="Info"/>.</summary>
    public EngineObject? TextObject { get; }

    /// <summary>The object named "BtnClose" whose click calls <see cref="Close"/>.</summary>
    public EngineObject? CloseObject { get; }

    /// <summary>The text on the panel.</summary>
    public string Info { get; private set; } = string.Empty;

    public bool IsVisible => m_Panel.IsAlive() && m_Panel.ActiveSelf;

    /// <summary>Shows the text on top of its siblings, unless an error is already on screen.</summary>
    public void SetInfo(string info)
    {
        if (IsVisible)
            return;
        Info = info;
        m_Panel.Transform.SetAsLastSibling();
        SetActive(true);
    }

    public void SetActive(bool active)
    {
        if (m_Panel.IsAlive())
            m_Panel.SetActive(active);
    }

    public void Close() => SetActive(false);
}
