namespace Version;

/// <summary>The generic confirm pop-up of the start-up flow: a title, a content text, confirm and cancel buttons and a close button.</summary>
public sealed class VersionPopView : PopViewBase
{
    public const string PANEL = "data/ui/panel/version/VersionPopPanel";

    private Action? m_ConfirmCB;
    private Action? m_CancelCB;
    private bool m_NotClose;

    public VersionPopView() : base(PANEL, false)
    {
        OnClick("BtnConfirm", OnConfirmClick);
        OnClick("BtnCancel", OnCancelClick);
    }

    public string Title { get; private set; } = string.Empty;

    public string Content { get; private set; } = string.Empty;

    public string ConfirmText { get; private set; } = string.Empty;

    public string CancelText { get; private set; } = string.Empty;

    public bool IsCancelShown { get; private set; }

    public bool IsCloseShown { get; private set; }

    public void Init(string title, string content, string confirmTxt, string? cancelTxt, Action? confirmCB, Action? cancelCB, bool hideClose, bool notClose)
    {
        Title = title ?? string.Empty;
        Content = content ?? string.Empty;
        ConfirmText = confirmTxt ?? string.Empty;
        SetText("TxtTitle", Title);
        SetText("TxtContent", Content);
        SetText("TxtConfirm", ConfirmText);
        if (cancelTxt != null)
        {
            CancelText = cancelTxt;
            SetText("TxtCancel", CancelText);
        }
        m_ConfirmCB = confirmCB;
        m_CancelCB = cancelCB;
        IsCancelShown = cancelCB != null;
        SetActive("BtnCancel", IsCancelShown);
        IsCloseShown = !hideClose;
        SetActive(BTN_BACK, IsCloseShown);
        m_NotClose = notClose;
    }

    /// <summary>The confirm button: closes first unless told not to, then runs the confirm callback.</summary>
    public void OnConfirmClick() => Answer(m_ConfirmCB);

    public void OnCancelClick() => Answer(m_CancelCB);

    /// <summary>The close button closes the pop-up directly when it is shown.</summary>
    public override void OnBackClick()
    {
        if (IsCloseShown)
            Close();
    }

    private void Answer(Action? callback)
    {
        if (!m_NotClose)
            Close();
        callback?.Invoke();
    }
}
