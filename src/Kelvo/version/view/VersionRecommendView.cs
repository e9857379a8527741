using System.Globalization;
using Engine;
using Kelvo;
using Kelvo.Module;

namespace Version;

/// <summary>The update recommendation: the portal's update notice, a button to the store page, and a close that lets the flow go on.</summary>
public sealed class VersionRecommendView : PopViewBase
{
    public const string PANEL = "data/ui/panel/version/VersionRecommendPanel";
    public const string NOTICE_URL = "{0}/notice/updateNotice?lang={1}&version={2}";

    private Action? m_CloseCB;

    public VersionRecommendView() : base(PANEL, true)
    {
        OnClick("BtnConfirm", OnConfirmClick);
        OnClick("BtnCancel", OnCancelClick);
    }

    /// <summary>The notice text received; empty until it arrives.</summary>
    public string Notice { get; private set; } = string.Empty;

    public void Init(Action? cb)
    {
        m_CloseCB = cb;
        var config = AppConfig.Instance;
        string url = string.Format(CultureInfo.InvariantCulture, NOTICE_URL, config?.PortalUrl ?? string.Empty, VersionManager.GetDefaultLang(), config?.Version ?? string.Empty);
        Log.Info(url);
        HttpModule.Instance?.Get(url, string.Empty, text =>
        {
            Notice = text;
            SetText("TxtContent", text);
        }, null);
    }

    /// <summary>The store page opens and the view stays.</summary>
    public void OnConfirmClick() => VersionManager.OpenUrl(VersionManager.Update_URL);

    public void OnCancelClick() => ExecuteClose();

    /// <summary>Runs the close callback once, then closes.</summary>
    public override void ExecuteClose()
    {
        if (IsClosed)
            return;
        var callback = m_CloseCB;
        m_CloseCB = null;
        callback?.Invoke();
        Close();
    }
}
