using Engine;
using Kelvo.Hierarchy;
using Kelvo.UI;

namespace Kelvo.Module;

/// <summary>
/// The development error panel: the newest error's text in its "TxtInfo" text and a "BtnClose" button
/// that hides the panel. While the panel is visible, new errors do not replace the text on screen.
/// </summary>
public sealed class ErrorView
{
    public const string TEXT_NAME = "TxtInfo";
    public const string CLOSE_NAME = "BtnClose";

    /// <summary>The most of an error the panel writes out: a stack trace of thousands of lines would only cost frames.</summary>
    public const int MAX_SHOWN = 4000;

    private readonly SceneObject m_Panel;
    private readonly KText? m_TxtInfo;
    private readonly KButton? m_BtnClose;

    public ErrorView(NodeHierarchy hierarchy)
    {
        m_Panel = hierarchy.SceneObject;
        m_TxtInfo = Widget<KText>(hierarchy, TEXT_NAME);
        m_BtnClose = Widget<KButton>(hierarchy, CLOSE_NAME);
        m_BtnClose?.AddClickListener(Close);
    }

    public SceneObject Panel => m_Panel;

    /// <summary>The text that shows <see cref="Info"/>.</summary>
    public KText? TextInfo => m_TxtInfo;

    /// <summary>The button whose click calls <see cref="Close"/>.</summary>
    public KButton? CloseButton => m_BtnClose;

    /// <summary>The error on the panel.</summary>
    public string Info { get; private set; } = string.Empty;

    public bool IsVisible => m_Panel.IsAlive() && m_Panel.ActiveSelf;

    /// <summary>Shows the error on top of its siblings, unless one is already on screen.</summary>
    public void SetInfo(string info)
    {
        if (IsVisible)
            return;
        Info = info;
        if (m_TxtInfo != null)
            m_TxtInfo.SetText(info.Length <= MAX_SHOWN ? info : info[..MAX_SHOWN] + "\n…");
        m_Panel.Transform.SetAsLastSibling();
        SetActive(true);
    }

    public void SetActive(bool active)
    {
        if (m_Panel.IsAlive())
            m_Panel.SetActive(active);
    }

    public void Close() => SetActive(false);

    private static T? Widget<T>(NodeHierarchy hierarchy, string name) where T : Component
    {
        var widget = hierarchy.GetWidget(name);
        var component = widget as T ?? (widget as SceneObject)?.GetComponent<T>() ?? (widget as Component)?.SceneObject.GetComponent<T>();
        if (component == null)
            Log.Error($"The error panel has no {typeof(T).Name} named {name}.");
        return component;
    }
}
