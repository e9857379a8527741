/*
 * Shows load timings as a two-column table that changes only when Refresh runs. Refresh picks one
 * of two Developer dictionaries by the type given to the constructor, copies it and turns each
 * stopwatch into text. Drawing then uses only those texts, so loads recorded later stay out of the
 * table until the button is pressed.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Kelvo;

namespace Ombrel.Console;

/// <summary>How long loads took, by name, from the load timings the developer dictionaries hold; read when "刷新" is pressed.</summary>
public abstract class LoadWindowBase : ScrollWindowBase
{
    public enum AssetType
    {
        Bundle = 0,
        Asset = 1,
    }

    private readonly AssetType m_Type;
    private readonly string topHint;
    private Dictionary<string, Stopwatch> m_WatchDic = new();
    private (string Name, string Milliseconds)[] m_Rows = Array.Empty<(string, string)>();

    protected LoadWindowBase(AssetType type, string heading)
    {
        m_Type = type;
        topHint = heading;
    }

    /// <summary>The rows of the last refresh: the name and the elapsed milliseconds.</summary>
    public IReadOnlyList<(string Name, string Milliseconds)> Rows => m_Rows;

    public void Refresh()
    {
        var source = m_Type == AssetType.Asset ? Developer.LoadAssetDic : Developer.LoadBundleDic;
        // The copy has its own entries but shares the Stopwatch objects. The next line therefore
        // fixes the elapsed time as text; a watch still running shows its time at the refresh.
        m_WatchDic = new Dictionary<string, Stopwatch>(source);
        m_Rows = m_WatchDic.Select(entry => (entry.Key, entry.Value.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture))).ToArray();
    }

    protected override void OnDrawScrollableWindow()
    {
        var label = OmbConsoleWindow.LabelStyle;
        GUILayout.Label(topHint, label);
        if (GUILayout.Button("刷新", OmbConsoleWindow.ButtonStyle))
            Refresh();
        GUILayout.Space(10);
        // Before the first refresh, or when no load was recorded, the page ends after the button,
        // without column titles.
        if (m_Rows.Length == 0)
            return;
        Row("<b>名字</b>", "<b>加载耗时</b>");
        foreach (var (name, milliseconds) in m_Rows)
            Row(name, milliseconds);
    }

    private static void Row(string name, string milliseconds)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(name, OmbConsoleWindow.LabelStyle);
        GUILayout.Label(milliseconds, OmbConsoleWindow.LabelStyle, GUILayout.Width(240f));
        GUILayout.EndHorizontal();
    }
}
