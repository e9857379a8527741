using Engine;
using Kelvo.Native;

namespace Kelvo.Module;

/// <summary>
/// Shows the newest error, assertion or exception in the error panel during development (registered by
/// the entry component when <see cref="AppConfig.ShowErrorPanel"/> is set). The same error (message and
/// stack trace) repeating is shown once; an error without a stack trace still counts. The panel is loaded
/// in the next module pass rather than inside the log call, which may come from the middle of any work;
/// a panel that cannot be loaded is not asked for again.
/// </summary>
public sealed class ErrorModule : ModuleSingleton<ErrorModule>
{
    public const string PATH_VERSION_PANEL = "data/ui/panel/error/ErrorPanel";

    private string? m_LastErrorMsg;
    private string? m_Pending;
    private ErrorView? m_view;
    private bool m_Unavailable;

    /// <summary>The message and stack trace of the last error handled, or none.</summary>
    public string? LastErrorMsg => m_LastErrorMsg;

    public ErrorView? View => m_view;

    public override void Init() => Log.MessageReceived += OnLog;

    public override void Dispose() => Log.MessageReceived -= OnLog;

    /// <summary>Sends an error to the native side's error report.</summary>
    public static void ReportError(string message, string stackTrace)
    {
        string content = message + "\n" + stackTrace + "\n" + AppConfig.SystemVersion + "\n" + AppConfig.DeviceModel;
        KelvoNative.CallNative(NativeMessage.ReportGameError(content));
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception))
            return;
        string error = message + "\n" + stackTrace;
        if (error == m_LastErrorMsg)
            return;
        m_LastErrorMsg = error;
        if (AppConfig.Instance?.ShowErrorPanel != true || m_Unavailable)
            return;
        if (m_Pending == null)
            KelvoLoom.QueueOnMainThread(ShowPending);
        m_Pending ??= error;
    }

    private void ShowPending()
    {
        string? error = m_Pending;
        m_Pending = null;
        if (error != null)
            GetView()?.SetInfo(error);
    }

    private ErrorView? GetView()
    {
        if (m_view != null && m_view.Panel.IsAlive())
            return m_view;
        var parent = AppConfig.Instance?.MainUI;
        if (!parent.IsAlive())
            return null;
        m_Unavailable = true;
        var panel = KelvoLuaHelper.LoadUIPanel(PATH_VERSION_PANEL, parent);
        if (panel == null)
        {
            Log.Error("The error panel " + PATH_VERSION_PANEL + " could not be loaded; errors are only logged from now on.");
            return null;
        }
        m_Unavailable = false;
        m_view = new ErrorView(panel);
        m_view.SetActive(false);
        return m_view;
    }
}
