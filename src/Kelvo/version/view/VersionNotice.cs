using System.Globalization;
using Engine;
using Kelvo;

namespace Version;

/// <summary>The maintenance notice: the portal's maintenance text; nothing in the start-up flow opens it.</summary>
public sealed class VersionNotice : PopViewBase
{
    public const string PANEL = "data/ui/panel/version/VersionNoticePanel";
    public const string NOTICE_URL = "{0}/notice/maintainNotice?lang={1}&version={2}";

    public VersionNotice() : base(PANEL, true)
    {
        OnClick("BtnConfirm", ExecuteClose);
    }

    /// <summary>The notice text shown; empty until it arrives (and when the request fails).</summary>
    public string Notice { get; private set; } = string.Empty;

    public void Init()
    {
        SetText("TxtContent", string.Empty);
        var config = AppConfig.Instance;
        string url = string.Format(CultureInfo.InvariantCulture, NOTICE_URL, config?.PortalUrl ?? string.Empty, VersionManager.GetDefaultLang(), config?.Version ?? string.Empty);
        Log.Info(url);
        KelvoLuaHelper.HttpRequestGet(url, string.Empty, text =>
        {
            Notice = text ?? string.Empty;
            SetText("TxtContent", Notice);
        }, null);
    }
}
