namespace Version;

/// <summary>The support pop-up: a title, a text and one confirm button; whoever opens it supplies them.</summary>
public sealed class ATTSupportView : PopViewBase
{
    public const string PANEL = "data/ui/panel/version/ATTSupportPanel";

    private Action? m_ConfirmCB;

    public ATTSupportView() : base(PANEL, false)
    {
        OnClick("BtnConfirm", OnConfirmClick);
    }

    public void Init(string title, string content, string confirmTxt, Action? confirmCB)
    {
        SetText("TxtTitle", title ?? string.Empty);
        SetText("TxtContent", content ?? string.Empty);
        SetText("TxtConfirm", confirmTxt ?? string.Empty);
        m_ConfirmCB = confirmCB;
    }

    /// <summary>Runs the confirm callback, then closes.</summary>
    public void OnConfirmClick()
    {
        var callback = m_ConfirmCB;
        m_ConfirmCB = null;
        callback?.Invoke();
        Close();
    }
}
