using Engine;
using Kelvo;
using Kelvo.Hierarchy;
using Kelvo.Timer;
using Kelvo.Tween;
using Kelvo.UI;

namespace Version;

/// <summary>
/// A start-up view: a plain object over a UI panel loaded under the main canvas, with the panel's named
/// widgets, a weight that orders it among the other start-up views, and a close that removes it from the
/// version manager's list. A view whose panel cannot be loaded still keeps its state and callbacks, so the
/// flow goes on (and says so in the log).
/// </summary>
public abstract class ViewBase : IComparable<ViewBase>
{
    protected readonly SceneObject? m_Panel;
    protected readonly Dictionary<string, EngineObject> m_HierarchyMap = new(StringComparer.Ordinal);
    protected readonly int m_weight;

    protected ViewBase(string path, int weight)
    {
        PanelPath = path;
        m_weight = weight;
        m_Panel = LoadPanel(path);
        FillHierarchy();
    }

    /// <summary>
    /// Loads a panel by asset path as the last child of the main canvas: the scripts' panel loader unless a
    /// test installs another. When it answers none, the view runs without a panel.
    /// </summary>
    public static Func<string, SceneObject?> PanelLoader { get; set; } = LoadUnderMainCanvas;

    /// <summary>The default panel loader: the panel under the main canvas, holding its bundle reference.</summary>
    public static SceneObject? LoadUnderMainCanvas(string path)
    {
        var main = AppConfig.Instance?.MainUI;
        return main.IsAlive() ? KelvoLuaHelper.LoadUIPanel(path, main)?.SceneObject : null;
    }

    public string PanelPath { get; }

    public int Weight => m_weight;

    /// <summary>The panel's scene object, or none when it could not be loaded or is gone.</summary>
    public SceneObject? Panel => m_Panel.IsAlive() ? m_Panel : null;

    public bool IsClosed { get; private set; }

    /// <summary>The named widget if it is a <typeparamref name="T"/>, otherwise none.</summary>
    public T? GetHierarchy<T>(string name) where T : class
    {
        if (!m_HierarchyMap.TryGetValue(name, out var widget) || !widget.IsAlive())
            return null;
        return widget switch
        {
            T typed => typed,
            SceneObject obj => obj.GetComponent(typeof(T)) as T,
            Component component => component.SceneObject.GetComponent(typeof(T)) as T,
            _ => null,
        };
    }

    /// <summary>Moves the panel to the top of its siblings.</summary>
    public void SetAsLastSibling() => Panel?.Transform.SetAsLastSibling();

    /// <summary>Removes the view from the manager's list and destroys its panel with its tweens and timers; a second call does nothing.</summary>
    public virtual void Close()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        VersionManager.Instance.CloseView(this);
        if (Panel is not { } panel)
            return;
        foreach (var node in Subtree(panel.Transform))
        {
            KelvoTween.Cancel(node.SceneObject);
            KelvoTimer.Remove(node.SceneObject);
        }
        EngineObject.Destroy(panel);
    }

    public int CompareTo(ViewBase? other)
    {
        if (ReferenceEquals(this, other))
            return 0;
        return other == null ? 1 : m_weight.CompareTo(other.m_weight);
    }

    /// <summary>Sets the text of a named label widget (a text or a rich text) when the panel has it.</summary>
    protected void SetText(string widget, string text)
    {
        if (GetHierarchy<KText>(widget) is { } label)
            label.SetText(text);
        else
            GetHierarchy<TextInterface>(widget)?.SetText(text);
    }

    /// <summary>The scene object of a named widget, or none.</summary>
    protected SceneObject? WidgetObject(string widget) => m_HierarchyMap.GetValueOrDefault(widget) switch
    {
        SceneObject obj when obj.IsAlive() => obj,
        Component component when component.IsAlive() => component.SceneObject,
        _ => null,
    };

    /// <summary>Makes a tap on the named widget (its button, or the widget itself) run <paramref name="action"/>, replacing what it ran before.</summary>
    protected void OnClick(string widget, Action action)
    {
        if (WidgetObject(widget) is not { } obj)
            return;
        if (obj.GetComponent<KButton>() is { } button)
        {
            button.AddClickListener(action);
            return;
        }
        var listener = obj.GetComponent<KPointerClickListener>() ?? obj.AddComponent<KPointerClickListener>();
        listener.AddClick(action);
    }

    /// <summary>Shows or hides a named widget when the panel has it.</summary>
    protected void SetActive(string widget, bool active) => WidgetObject(widget)?.SetActive(active);

    private static SceneObject? LoadPanel(string path)
    {
        var panel = PanelLoader(path);
        if (!panel.IsAlive())
            KDebug.LogWarning("[Version] the panel {0} is not loaded; its view runs without it", path);
        return panel;
    }

    private void FillHierarchy()
    {
        var hierarchy = Panel?.GetComponent<NodeHierarchy>();
        if (hierarchy == null)
            return;
        foreach (var info in hierarchy.widgets)
        {
            if (info?.item != null && !string.IsNullOrEmpty(info.name))
                m_HierarchyMap[info.name] = info.item;
        }
    }

    private static IEnumerable<Transform> Subtree(Transform root)
    {
        yield return root;
        foreach (var child in root)
        {
            foreach (var node in Subtree(child))
                yield return node;
        }
    }
}
