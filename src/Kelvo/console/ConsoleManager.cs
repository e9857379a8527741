namespace Ombrel.Console;

/// <summary>The console's page tree: a root group whose entries are pages and groups of pages, by name.</summary>
public sealed class ConsoleManager : ConsoleBaseModule, IConsoleManager
{
    private readonly ConsoleWindowGroup mConsoleWindowRoot = new();
    private bool m_ActiveWindow;

    public IConsoleWindowGroup ConsoleWindowRoot => mConsoleWindowRoot;

    /// <summary>Whether the full console is shown (the console window keeps it up to date).</summary>
    public bool ActiveWindow
    {
        get => m_ActiveWindow;
        set => m_ActiveWindow = value;
    }

    public void RegisterConsoleWindow(string path, IConsoleWindow window, object[] args)
    {
        mConsoleWindowRoot.RegisterConsoleWindow(path, window);
        window.Initialize(args);
    }

    /// <summary>A group of named pages, showing the one at <see cref="SelectedIndex"/>.</summary>
    public sealed class ConsoleWindowGroup : IConsoleWindowGroup
    {
        private readonly List<KeyValuePair<string, IConsoleWindow>> m_ConsoleWindows = new();
        private int m_SelectedIndex;
        private string[] m_WindowNames = Array.Empty<string>();

        public int WindowCount => m_ConsoleWindows.Count;

        public int SelectedIndex
        {
            get => m_SelectedIndex;
            set => m_SelectedIndex = value;
        }

        public IConsoleWindow? SelectedWindow =>
            m_SelectedIndex >= 0 && m_SelectedIndex < m_ConsoleWindows.Count ? m_ConsoleWindows[m_SelectedIndex].Value : null;

        public string[] GetWindowNames() => m_WindowNames;

        public void Initialize(object[] args)
        {
        }

        public void OnEnter() => SelectedWindow?.OnEnter();

        public void OnLeave() => SelectedWindow?.OnLeave();

        public void OnDraw()
        {
        }

        /// <summary>
        /// Places <paramref name="window"/> at <paramref name="path"/>: a name without "/" (or ending in its only "/")
        /// is a page of this group; otherwise the part before the first "/" names a sub-group, made when missing.
        /// </summary>
        public void RegisterConsoleWindow(string path, IConsoleWindow window)
        {
            if (string.IsNullOrEmpty(path))
                throw new OmbException("路径错误");
            if (window == null)
                throw new OmbException("window找不到");
            int slash = path.IndexOf('/');
            if (slash < 0 || slash == path.Length - 1)
            {
                AddWindow(slash < 0 ? path : path[..slash], window);
                return;
            }
            string head = path[..slash];
            string tail = path[(slash + 1)..];
            int index = IndexOf(head);
            if (index < 0)
            {
                var group = new ConsoleWindowGroup();
                Append(head, group);
                group.RegisterConsoleWindow(tail, window);
                return;
            }
            if (m_ConsoleWindows[index].Value is not ConsoleWindowGroup existing)
                throw new OmbException("已呗注册了");
            existing.RegisterConsoleWindow(tail, window);
        }

        private void AddWindow(string name, IConsoleWindow window)
        {
            if (IndexOf(name) >= 0)
                throw new OmbException("被注册了，请检查");
            Append(name, window);
        }

        private void Append(string name, IConsoleWindow window)
        {
            m_ConsoleWindows.Add(new KeyValuePair<string, IConsoleWindow>(name, window));
            m_WindowNames = m_ConsoleWindows.Select(entry => entry.Key).ToArray();
        }

        private int IndexOf(string name) => m_ConsoleWindows.FindIndex(entry => string.Equals(entry.Key, name, StringComparison.Ordinal));
    }
}
