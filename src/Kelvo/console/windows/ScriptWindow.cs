using System.Globalization;
using Engine;
using Kelvo;
using Kelvo.Module;

namespace Ombrel.Console;

/// <summary>
/// The game's scripts: where they are read from, whether they run, and a button that restarts them in
/// place ("Reload scripts", as F5 does in a development build), with the outcome of the last restart.
/// </summary>
public sealed class ScriptWindow : ScrollWindowBase
{
    public const string RELOAD_TEXT = "Reload scripts";

    private ScriptReloadResult? m_ShownReload;
    private string m_ReloadText = "--";

    protected override void OnDrawScrollableWindow()
    {
        var lua = LuaModule.Instance;
        GUILayout.Label("<b>脚本</b>", OmbConsoleWindow.LabelStyle);
        DrawItem("脚本来源:", KelvoConfig.PATH_LUA_SOURCE ?? "更新目录 / 安装包");
        DrawItem("运行中:", Bool(lua?.Started == true));
        DrawItem("上次重载:", LastReloadText(lua?.LastReload));
        if (GUILayout.Button(RELOAD_TEXT, OmbConsoleWindow.ButtonStyle, GUILayout.Height(OmbConsoleWindow.ButtonSize.Y)))
            lua?.RequestReload();
    }

    private string LastReloadText(ScriptReloadResult? reload)
    {
        if (reload == null || ReferenceEquals(reload, m_ShownReload))
            return m_ReloadText;
        m_ShownReload = reload;
        m_ReloadText = string.Format(CultureInfo.InvariantCulture, "{0:HH:mm:ss} {1} ms, {2}",
            reload.Time, (int)reload.Duration.TotalMilliseconds, reload.Started ? "OK" : "main 未运行");
        return m_ReloadText;
    }
}
