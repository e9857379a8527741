using System.Globalization;
using System.Numerics;
using Engine;

namespace Ombrel.Console;

/// <summary>
/// The console's log page: the last <see cref="m_MaxLine"/> lines of the engine log, coloured by kind and
/// filtered by kind, with their counts. Capture stops for good after the eleventh error, exception or
/// assert, so that a storm of errors cannot bury the first ones.
/// </summary>
public sealed class LogWindow : IConsoleWindow, IDisposable
{
    public const int m_MaxLine = 300;
    private const int MAX_ERRORS = 10;

    private readonly LinkedList<LogNode> m_Logs = new();
    private readonly DragScroll m_Drag = new();
    private readonly Color m_InfoColor = Color.White;
    private readonly Color m_WarningColor = Color.Yellow;
    private readonly Color m_ErrorColor = Color.Red;
    private readonly Color m_FatalColor = new(0.7f, 0.2f, 0.2f, 1f);
    private Vector2 m_ScrollPosition;
    private int m_InfoCount;
    private int m_WarningCount;
    private int m_ErrorCount;
    private int m_FatalCount;
    private int m_rgyCount;
    private bool m_InfoFilter = true;
    private bool m_WarningFilter = true;
    private bool m_ErrorFilter = true;
    private bool m_FatalFilter = true;
    private bool m_rgyFilter = true;
    private int errorCount;
    private bool m_Listening;
    // Moves with every change of the list, so that the counters are counted again only when it changed.
    private int m_Version;
    private int m_CountedVersion = -1;

    public IReadOnlyCollection<LogNode> Logs => m_Logs;

    public int InfoCount => m_InfoCount;
    public int WarningCount => m_WarningCount;
    public int ErrorCount => m_ErrorCount;
    public int FatalCount => m_FatalCount;
    public int RgyCount => m_rgyCount;

    /// <summary>Error-type lines captured so far; never reset.</summary>
    public int CapturedErrors => errorCount;

    public bool InfoFilter => m_InfoFilter;
    public bool WarningFilter => m_WarningFilter;
    public bool ErrorFilter => m_ErrorFilter;
    public bool FatalFilter => m_FatalFilter;
    public bool RgyFilter => m_rgyFilter;

    public void Initialize(object[] args)
    {
        if (m_Listening)
            return;
        Log.MessageReceived += Capture;
        m_Listening = true;
    }

    public void OnEnter()
    {
    }

    public void OnLeave()
    {
    }

    public void Dispose()
    {
        if (m_Listening)
            Log.MessageReceived -= Capture;
        m_Listening = false;
    }

    /// <summary>Takes one line of the engine log (the main thread's log event calls it).</summary>
    public void Capture(string message, string stackTrace, LogType type)
    {
        if (errorCount > MAX_ERRORS)
            return;
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
            errorCount++;
        m_Logs.AddLast(new LogNode(type == LogType.Assert ? LogType.Error : type, message, stackTrace));
        while (m_Logs.Count > m_MaxLine)
            m_Logs.RemoveFirst();
        m_Version++;
    }

    /// <summary>Empties the list; the capture stays stopped if it had stopped.</summary>
    public void ClearAll()
    {
        m_Logs.Clear();
        m_Version++;
    }

    public void RefreshCounters()
    {
        if (m_CountedVersion == m_Version)
            return;
        m_CountedVersion = m_Version;
        m_InfoCount = m_WarningCount = m_ErrorCount = m_FatalCount = m_rgyCount = 0;
        foreach (var node in m_Logs)
        {
            switch (node.m_LogType)
            {
                case LogType.Log:
                    m_InfoCount++;
                    break;
                case LogType.Warning:
                    m_WarningCount++;
                    break;
                case LogType.Error:
                    m_ErrorCount++;
                    break;
                case LogType.Exception:
                    m_FatalCount++;
                    break;
            }
            if (node.m_LogBelong == LogNode.LogBelong.RGY)
                m_rgyCount++;
        }
    }

    /// <summary>The colour of the worst kind of line in the list (exception, error, warning, plain), from the last counters.</summary>
    public Color WorstColor => m_FatalCount > 0 ? m_FatalColor : m_ErrorCount > 0 ? m_ErrorColor : m_WarningCount > 0 ? m_WarningColor : m_InfoColor;

    /// <summary>Whether the list shows a line under the current filters.</summary>
    public bool IsShown(LogNode node) => node.m_LogType switch
    {
        LogType.Error => m_ErrorFilter,
        LogType.Warning => m_WarningFilter,
        LogType.Exception => m_FatalFilter,
        _ => (!m_rgyFilter && m_InfoFilter) || (m_rgyFilter && node.m_LogBelong == LogNode.LogBelong.RGY),
    };

    public void OnDraw()
    {
        RefreshCounters();
        DrawFilters();
        if (GUI.EventType == GuiEventType.Repaint)
            m_ScrollPosition = m_Drag.Apply(m_ScrollPosition);
        m_ScrollPosition = GUILayout.BeginScrollView(m_ScrollPosition);
        try
        {
            foreach (var node in m_Logs)
            {
                if (IsShown(node))
                    GUILayout.Box(node.DisplayText ??= DisplayText(node), OmbConsoleWindow.LabelStyle);
            }
        }
        finally
        {
            GUILayout.EndScrollView();
        }
        GUILayout.Space(2 * OmbConsoleWindow.spaceHeight);
    }

    /// <summary>Sets the four kind filters; any of warnings, errors or exceptions shown switches "mine" off.</summary>
    public void SetKindFilters(bool info, bool warning, bool error, bool fatal)
    {
        m_InfoFilter = info;
        m_WarningFilter = warning;
        m_ErrorFilter = error;
        m_FatalFilter = fatal;
        if (m_WarningFilter || m_ErrorFilter || m_FatalFilter)
            m_rgyFilter = false;
    }

    /// <summary>Sets the "mine" filter; switching it on shows plain lines again.</summary>
    public void SetRgyFilter(bool on)
    {
        if (on && !m_rgyFilter)
            m_InfoFilter = true;
        m_rgyFilter = on;
    }

    private void DrawFilters()
    {
        GUILayout.BeginHorizontal();
        if (GUILayout.Button("Clear All", OmbConsoleWindow.ButtonStyle, GUILayout.Width(OmbConsoleWindow.ButtonSize.X), GUILayout.Height(OmbConsoleWindow.ButtonSize.Y)))
            ClearAll();
        bool info = Toggle(m_InfoFilter, "Log ({0})", m_InfoCount);
        bool warning = Toggle(m_WarningFilter, "警告 ({0})", m_WarningCount);
        bool error = Toggle(m_ErrorFilter, "错误 ({0})", m_ErrorCount);
        bool fatal = Toggle(m_FatalFilter, "异常 ({0})", m_FatalCount);
        GUILayout.EndHorizontal();
        SetKindFilters(info, warning, error, fatal);
        GUILayout.BeginHorizontal();
        SetRgyFilter(Toggle(m_rgyFilter, "我 ({0})", m_rgyCount));
        GUILayout.EndHorizontal();
    }

    private string DisplayText(LogNode node)
    {
        Color32 color = node.m_LogType switch
        {
            LogType.Warning => m_WarningColor,
            LogType.Error => m_ErrorColor,
            LogType.Exception => m_FatalColor,
            _ => m_InfoColor,
        };
        return string.Format(CultureInfo.InvariantCulture, "<color=#{0}{1}{2}{3}>{4}</color>",
            color.R.ToString("x2", CultureInfo.InvariantCulture), color.G.ToString("x2", CultureInfo.InvariantCulture),
            color.B.ToString("x2", CultureInfo.InvariantCulture), color.A.ToString("x2", CultureInfo.InvariantCulture), node.m_LogMessage);
    }

    private static bool Toggle(bool value, string format, int count)
    {
        var size = OmbConsoleWindow.ToggleSize;
        return GUILayout.Toggle(value, string.Format(CultureInfo.InvariantCulture, format, count), OmbConsoleWindow.ToggleStyle,
            GUILayout.Width(size.X), GUILayout.Height(size.Y));
    }
}
