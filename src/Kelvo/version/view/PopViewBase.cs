namespace Version;

/// <summary>A start-up pop-up: weight 0, closed by a background tap or its back button only when it allows it.</summary>
public abstract class PopViewBase : ViewBase
{
    public const string BTN_BACK = "BtnBack";

    protected readonly bool m_CanBack;

    protected PopViewBase(string path, bool canBack) : base(path, 0)
    {
        m_CanBack = canBack;
        SetActive(BTN_BACK, canBack);
        OnClick(BTN_BACK, OnBackClick);
    }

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
