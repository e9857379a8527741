using Kelvo;
using Kelvo.UI;

namespace Version;

/// <summary>
/// A start-up pop-up: weight 0, a dimming mask behind its content, and a back button; a tap on the mask or
/// the back button closes it only when it allows it.
/// </summary>
public abstract class PopViewBase : ViewBase
{
    public const string BTN_BACK = "BtnBack";
    public const float MASK_ALPHA = 0.4f;

    protected readonly KPointerClickListener? m_ClickPanel;
    protected readonly Engine.SceneObject? m_BackButton;
    protected readonly bool m_CanBack;

    protected PopViewBase(string path, bool canBack) : base(path, 0)
    {
        m_CanBack = canBack;
        m_ClickPanel = Panel != null ? KelvoLuaHelper.AddMask(Panel, MASK_ALPHA) : null;
        m_ClickPanel?.AddClick(OnBackgroundClick);
        m_BackButton = WidgetObject(BTN_BACK);
        SetActive(BTN_BACK, canBack);
        OnClick(BTN_BACK, OnBackClick);
    }

    public bool CanBack => m_CanBack;

    /// <summary>The dimming mask's tap listener, when the panel exists.</summary>
    public KPointerClickListener? Mask => m_ClickPanel;

    public virtual void OnBackgroundClick()
    {
        if (m_CanBack)
            ExecuteClose();
    }

    public virtual void OnBackClick()
    {
        if (m_CanBack)
            ExecuteClose();
    }

    public virtual void ExecuteClose() => Close();
}
