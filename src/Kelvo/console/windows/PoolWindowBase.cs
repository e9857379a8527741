/*
 * Lists the loaders of one pool kind in two tables, temporary and persistent. Refresh fills both
 * lists from LoadModule, and drawing walks them. The lists hold the loaders themselves, so counts
 * and countdowns are current at every draw, while membership changes only on a refresh. That
 * happens on the button, or after a repaint in which an unused temporary loader's countdown had
 * reached zero.
 */
using System.Globalization;
using Engine;
using Kelvo;
using Kelvo.Load;
using Kelvo.Module;

namespace Ombrel.Console;

/// <summary>
/// The loader pool's bundles of one kind, read when "刷新" is pressed: the temporary ones with their
/// dependency and reference counts and, once unused, the seconds before the pool may release them; and
/// the persistent ones. A countdown that has run out samples the pool again.
/// </summary>
public abstract class PoolWindowBase : ScrollWindowBase
{
    public enum PoolType
    {
        AssetBundle = 0,
        Atlas = 1,
    }

    private const string TEMPORARY_HEADING = "<b>============================临时资源============================</b>";
    private const string PERSISTENT_HEADING = "<b>============================常驻资源============================</b>";

    private readonly PoolType m_Type;
    private readonly string topHint;
    private readonly List<Loader> m_TempLoaders = new();
    private readonly List<Loader> m_PersistentLoaders = new();

    protected PoolWindowBase(PoolType type, string heading)
    {
        m_Type = type;
        topHint = heading;
    }

    public IReadOnlyList<Loader> TempLoaders => m_TempLoaders;

    public IReadOnlyList<Loader> PersistentLoaders => m_PersistentLoaders;

    /// <summary>"{0}秒" with the whole seconds left before an unused loader may be released, or "--" while it is used.</summary>
    public static string CountdownText(Loader loader, float now)
    {
        if (loader.RefCount != 0 || loader.DependCount != 0)
            return "--";
        return string.Format(CultureInfo.InvariantCulture, "{0}秒", Countdown(loader, now));
    }

    public void Refresh()
    {
        // Cleared before the pool is looked up, so a missing module or loader table leaves both
        // lists empty rather than holding loaders from an earlier refresh.
        m_TempLoaders.Clear();
        m_PersistentLoaders.Clear();
        var loaders = LoadModule.Instance?.GetAllLoader();
        if (loaders == null)
            return;
        foreach (var loader in loaders.Values)
        {
            // Keeps a loader when its atlas flag agrees with the page's kind: on the AssetBundle
            // page the right side is false, so only loaders with IsAtlas false pass.
            if (loader.IsAtlas == (m_Type == PoolType.Atlas))
                (loader.Persistent ? m_PersistentLoaders : m_TempLoaders).Add(loader);
        }
    }

    protected override void OnDrawScrollableWindow()
    {
        var label = OmbConsoleWindow.LabelStyle;
        GUILayout.Label(topHint, label);
        if (GUILayout.Button("刷新", OmbConsoleWindow.ButtonStyle))
            Refresh();
        GUILayout.Space(10);
        // Read once, so every row and the expiry test below use the same moment.
        float now = Time.RealtimeSinceStartup;
        bool expired = false;
        GUILayout.Label(TEMPORARY_HEADING, label);
        TemporaryRow("<b>名字</b>", "<b>依赖数量</b>", "<b>引用数量</b>", "<b>缓存倒计时</b>");
        foreach (var loader in m_TempLoaders)
        {
            TemporaryRow(loader.Path, Count(loader.DependCount), Count(loader.RefCount), CountdownText(loader, now));
            // Only noted here, because Refresh clears the list this loop is walking, and changing
            // a List during foreach throws on the next step. The count checks match CountdownText,
            // so a loader in use never triggers a refresh.
            expired |= loader.RefCount == 0 && loader.DependCount == 0 && Countdown(loader, now) <= 0;
        }
        GUILayout.Label(PERSISTENT_HEADING, label);
        PersistentRow("<b>名字</b>", "<b>引用数量</b>");
        foreach (var loader in m_PersistentLoaders)
            PersistentRow(loader.Path, Count(loader.RefCount));
        // Waiting for Repaint keeps the rows the same between the layout pass and the paint that
        // relies on it. While an expired loader stays in the pool, each repaint of this page
        // samples again.
        if (expired && GUI.EventType == GuiEventType.Repaint)
            Refresh();
    }

    /// <summary>
    /// Time left is the cache time minus the time since LiveTime. If the cache time were 60, a
    /// LiveTime of 100 at now 130 gives 100 - (130 - 60) = 30. The cast drops the fraction, so
    /// anything under one second already counts as 0, and an overdue loader goes negative.
    /// </summary>
    private static int Countdown(Loader loader, float now) => (int)(loader.LiveTime - (now - KelvoConfig.TIME_BUNDLE_CACHE));

    private static string Count(int count) => count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Headings and data rows both pass through here, so the fixed widths keep the columns lined
    /// up.
    /// </summary>
    private static void TemporaryRow(string name, string dependencies, string references, string countdown)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(name, OmbConsoleWindow.LabelStyle);
        GUILayout.Label(dependencies, OmbConsoleWindow.LabelStyle, GUILayout.Width(120f));
        GUILayout.Label(references, OmbConsoleWindow.LabelStyle, GUILayout.Width(120f));
        GUILayout.Label(countdown, OmbConsoleWindow.LabelStyle, GUILayout.Width(240f));
        GUILayout.EndHorizontal();
    }

    private static void PersistentRow(string name, string references)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(name, OmbConsoleWindow.LabelStyle);
        GUILayout.Label(references, OmbConsoleWindow.LabelStyle, GUILayout.Width(240f));
        GUILayout.EndHorizontal();
    }
}
