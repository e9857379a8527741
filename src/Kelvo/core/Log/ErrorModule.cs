using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Native;

namespace Kelvo.Module;

/// <summary>
/// Shows the newest error, assertion or exception in a panel during development. The same error
/// (message and stack trace) repeating is shown once; an error without a stack trace still counts.
/// </summary>
public sealed class ErrorModule : ModuleSingleton<ErrorModule>
{
    public const string PATH_VERSION_PANEL = "data/ui/panel/error/ErrorPanel";

    /// <summary>The panel's backdrop, which catches the pointer so the game below is not touched while an error shows.</summary>
    private static readonly Color PANEL_COLOR = new(0f, 0f, 0f, 0.85f);
    private static readonly Color CLOSE_COLOR = new(0.75f, 0.2f, 0.2f, 1f);

    private string? m_LastErrorMsg;
    private ErrorView? m_view;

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
        if (AppConfig.Instance?.ShowErrorPanel == true)
            GetView()?.SetInfo(error);
    }

    private ErrorView? GetView()
    {
        if (m_view != null && m_view.Panel.IsAlive())
            return m_view;
        var parent = AppConfig.Instance?.MainUI;
        if (!parent.IsAlive())
            return null;
        m_view = new ErrorView(BuildPanel(parent.Transform));
        m_view.SetActive(false);
        return m_view;
    }

    /// <summary>The panel: a full-size object under the main UI with its text and close button.</summary>
    private static NodeHierarchy BuildPanel(Transform parent)
    {
        var panel = SceneObject.CreateUI("ErrorPanel", parent);
        Stretch(panel.RectTransform!, Vector2.Zero, Vector2.One);
        panel.AddComponent<Image>().Color = PANEL_COLOR;
        var text = SceneObject.CreateUI(ErrorView.TEXT_NAME, panel.Transform);
        Stretch(text.RectTransform!, new Vector2(0.05f, 0.2f), new Vector2(0.95f, 0.9f));
        var close = SceneObject.CreateUI(ErrorView.CLOSE_NAME, panel.Transform);
        Stretch(close.RectTransform!, new Vector2(0.35f, 0.05f), new Vector2(0.65f, 0.15f));
        close.AddComponent<Image>().Color = CLOSE_COLOR;
        var hierarchy = panel.AddComponent<NodeHierarchy>();
        hierarchy.widgets = new[] { new NodeHierarchy.ItemInfo(text), new NodeHierarchy.ItemInfo(close) };
        return hierarchy;
    }

    private static void Stretch(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
