namespace Engine;

/// <summary>
/// The layout trees of the GUI behaviour being run: one for the screen and one per window. The layout
/// pass builds them and lays them out; the repaint pass walks them again in the same order.
/// </summary>
internal sealed class GuiLayoutState
{
    private readonly Dictionary<object, Dictionary<int, GuiLayoutGroup>> m_Trees = new();
    private readonly Stack<GuiLayoutGroup> m_Groups = new();
    private readonly Stack<(GuiLayoutGroup Root, Rect Area)> m_Windows = new();
    private Dictionary<int, GuiLayoutGroup> m_Current = new();
    private const int ScreenTree = int.MinValue;

    public GuiLayoutGroup? CurrentGroup => m_Groups.Count > 0 ? m_Groups.Peek() : null;

    /// <summary>Starts a pass for a behaviour: a fresh screen tree in the layout pass, the built trees rewound in the repaint pass.</summary>
    public void Begin(object owner)
    {
        m_Groups.Clear();
        m_Windows.Clear();
        if (!m_Trees.TryGetValue(owner, out var trees))
            m_Trees[owner] = trees = new Dictionary<int, GuiLayoutGroup>();
        m_Current = trees;
        m_Groups.Push(Root(ScreenTree, new Rect(0, 0, Screen.Width, Screen.Height)));
    }

    /// <summary>Ends a pass: in the layout pass the screen tree is laid out over the screen.</summary>
    public void End()
    {
        if (GUI.EventType == GuiEventType.Layout && m_Current.TryGetValue(ScreenTree, out var screen))
            screen.Layout(new Rect(0, 0, Screen.Width, Screen.Height));
        m_Groups.Clear();
    }

    public void BeginWindow(int id, Rect contentArea)
    {
        var root = Root(id, contentArea);
        m_Windows.Push((root, contentArea));
        m_Groups.Push(root);
    }

    public void EndWindow()
    {
        if (m_Windows.Count == 0)
            return;
        var (root, area) = m_Windows.Pop();
        while (m_Groups.Count > 0 && m_Groups.Pop() != root)
        {
        }
        if (GUI.EventType == GuiEventType.Layout)
            root.Layout(area);
    }

    /// <summary>In the layout pass adds an entry; in the repaint pass returns the next one (none when the passes disagree).</summary>
    public GuiLayoutEntry? Entry(GuiLayoutEntry created)
    {
        var group = CurrentGroup;
        if (group == null)
            return null;
        if (GUI.EventType == GuiEventType.Layout)
        {
            group.Add(created);
            return created;
        }
        var next = group.Next();
        return next != null && next.GetType() == created.GetType() ? next : null;
    }

    public GuiLayoutGroup? BeginGroup(GuiLayoutGroup created)
    {
        var group = Entry(created) as GuiLayoutGroup;
        m_Groups.Push(group ?? created);
        return group;
    }

    public void PushContent(GuiLayoutGroup content) => m_Groups.Push(content);

    public void EndGroup()
    {
        if (m_Groups.Count > 1)
            m_Groups.Pop();
    }

    public void Forget(object owner) => m_Trees.Remove(owner);

    public void Reset()
    {
        m_Trees.Clear();
        m_Groups.Clear();
        m_Windows.Clear();
    }

    private GuiLayoutGroup Root(int id, Rect area)
    {
        if (!m_Current.TryGetValue(id, out var root))
        {
            root = new GuiLayoutGroup(vertical: true, GUIStyle.None, null) { Rect = area };
            m_Current[id] = root;
            return root;
        }
        if (GUI.EventType == GuiEventType.Layout)
        {
            // Each layout pass starts the tree afresh; the root itself is kept so an empty window costs nothing.
            root.Clear();
            root.Rect = area;
            return root;
        }
        root.Rewind();
        return root;
    }
}
