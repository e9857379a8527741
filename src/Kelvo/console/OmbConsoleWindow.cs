using System.Globalization;
using System.Numerics;
using Engine;
using Kelvo.Module;

namespace Ombrel.Console;

/// <summary>
/// The debug console on the game root: a small draggable FPS button, coloured by the worst kind of line in
/// the log, that opens a full-screen window with a tree of pages (the log, memory, profiler, device and
/// loading pages). It only reads the game's state. The button's frames allocate nothing: its text is made
/// once per figure and colour and kept.
/// </summary>
public class OmbConsoleWindow : GuiBehaviour
{
    public const string ICON_TITLE = "<b>Ombrel</b>";
    public const string WINDOW_TITLE = "<b>Ombrel Console</b>";
    public const string CLOSE_TEXT = "<b>Close</b>";

    private const int ICON_WINDOW_ID = 0x0C0A;
    private const int FULL_WINDOW_ID = 0x0C0B;
    private const int MAX_FPS_TEXTS = 512;
    private static readonly Vector2 DEFAULT_BUTTON_SIZE = new(100, 50);
    private static readonly Vector2 DEFAULT_TOGGLE_SIZE = new(90, 40);

    public static Rect DefaultWindowRect = new(0, 0, Screen.Width, Screen.Height);
    public static float DefaultWindowScale = 1f;
    public static Rect DefaultIconRect;
    public static Vector2 ButtonSize = DEFAULT_BUTTON_SIZE;
    public static Vector2 ToggleSize = DEFAULT_TOGGLE_SIZE;
    public static float spaceHeight = 5f;
    public static GUIStyle? labelStyle;
    public static GUIStyle? buttonStyle;
    public static GUIStyle? toggleStyle;
    public static GUIStyle? windowStyle;
    public static bool ShowLuaMemory;

    /// <summary>The Lua heap in KB, measured with the FPS figure.</summary>
    public static float luaMemorySize;

    /// <summary>How <see cref="luaMemorySize"/> changed over the last FPS interval, in KB.</summary>
    public static float luaMemoryDelta;

    private static readonly Dictionary<(int Fps, uint Color), string> s_FpsTexts = new();
    private static readonly Dictionary<string[], string[]> s_ToolbarTexts = new(ReferenceEqualityComparer.Instance);

    private bool m_ShowFullWindow;
    private ConsoleManager? mConsoleManager;
    private readonly Rect m_DragRect = new(0, 0, float.MaxValue, 25);
    private Rect m_IconRect;
    private Rect m_WindowRect = DefaultWindowRect;
    private readonly Action<int> m_DrawIcon;
    private readonly Action<int> m_DrawFull;
    private readonly List<IConsoleWindow> m_Windows = new();
    private readonly LogWindow m_LogWindow = new();
    private float UpdateInterval = 0.5f;
    private float m_lastInterval;
    private int m_fps;
    private int m_frames;
    private float m_luaMemoryLast;

    public OmbConsoleWindow()
    {
        m_DrawIcon = DrawIconWindow;
        m_DrawFull = DrawFullWindow;
    }

    /// <summary>The font size the first draw chose for the styles (0 before it).</summary>
    public static int FontSize { get; private set; }

    internal static GUIStyle LabelStyle => labelStyle ?? GUI.Skin.Label;
    internal static GUIStyle ButtonStyle => buttonStyle ?? GUI.Skin.Button;
    internal static GUIStyle ToggleStyle => toggleStyle ?? GUI.Skin.Toggle;

    public IConsoleManager? Manager => mConsoleManager;

    public LogWindow LogWindow => m_LogWindow;

    /// <summary>Whether the full console is open (else the FPS button shows).</summary>
    public bool ShowFullWindow
    {
        get => m_ShowFullWindow;
        set
        {
            m_ShowFullWindow = value;
            if (mConsoleManager != null)
                mConsoleManager.ActiveWindow = value;
        }
    }

    public int Fps => m_fps;

    public Rect IconRect => m_IconRect;

    public Rect WindowRect => m_WindowRect;

    public void RegisterConsoleWindow(string path, IConsoleWindow window, object[] args)
    {
        mConsoleManager!.RegisterConsoleWindow(path, window, args);
        m_Windows.Add(window);
    }

    /// <summary>
    /// Chooses the styles for a screen of that size, from copies of the skin's: large text and buttons
    /// above 768 pixels across, small ones below (and a smaller FPS button at 640 pixels or less).
    /// </summary>
    public static void SetUpStyles(int screenWidth, int screenHeight)
    {
        var skin = GUI.Skin;
        buttonStyle = new GUIStyle(skin.Button);
        toggleStyle = new GUIStyle(skin.Toggle);
        windowStyle = new GUIStyle(skin.Window);
        labelStyle = new GUIStyle(skin.Label);
        spaceHeight = 5f;
        int fontSize;
        if (screenWidth > 768)
        {
            DefaultIconRect = new Rect(10, screenHeight * 0.5f, 120, 120);
            ButtonSize *= 2f;
            ToggleSize *= 2f;
            windowStyle.Border.Top = 12;
            windowStyle.Padding.Top = 30;
            spaceHeight = 15f;
            toggleStyle.Padding.Top = 10;
            toggleStyle.Border.Top = 0;
            toggleStyle.Border.Left = 14;
            toggleStyle.Padding.Left = 15;
            ScrollWindowBase.TitleWidth = 340f;
            fontSize = 30;
        }
        else
        {
            fontSize = 15;
            if (screenWidth > 640)
            {
                DefaultIconRect = new Rect(10, screenHeight * 0.5f, 100, 80);
                spaceHeight = 10f;
            }
            else
            {
                DefaultIconRect = new Rect(10, screenHeight * 0.5f, 60, 60);
            }
        }
        buttonStyle.FixedHeight = ButtonSize.Y;
        foreach (var style in new[] { buttonStyle, toggleStyle, windowStyle, labelStyle })
            style.FontSize = fontSize;
        toggleStyle.Alignment = TextAnchor.MiddleCenter;
        FontSize = fontSize;
    }

    /// <summary>Forgets the shared layout and figures, so that the next console lays itself out for its own screen.</summary>
    public static void ResetShared()
    {
        DefaultWindowRect = new Rect(0, 0, Screen.Width, Screen.Height);
        DefaultIconRect = default;
        ButtonSize = DEFAULT_BUTTON_SIZE;
        ToggleSize = DEFAULT_TOGGLE_SIZE;
        spaceHeight = 5f;
        labelStyle = buttonStyle = toggleStyle = windowStyle = null;
        ScrollWindowBase.TitleWidth = ScrollWindowBase.DEFAULT_TITLE_WIDTH;
        ShowLuaMemory = false;
        luaMemorySize = luaMemoryDelta = 0f;
        FontSize = 0;
        s_FpsTexts.Clear();
        s_ToolbarTexts.Clear();
    }

    /// <summary>The FPS button's text: the figure in bold, in the colour's hex digits.</summary>
    public static string FpsText(int fps, Color color)
    {
        Color32 c = color;
        var key = (fps, c.ToRgba());
        if (s_FpsTexts.TryGetValue(key, out var text))
            return text;
        if (s_FpsTexts.Count >= MAX_FPS_TEXTS)
            s_FpsTexts.Clear();
        text = string.Format(CultureInfo.InvariantCulture, "<color=#{0:x2}{1:x2}{2:x2}{3}><b>FPS: {4}</b></color>", c.R, c.G, c.B, c.A.ToString("x2", CultureInfo.InvariantCulture), fps);
        s_FpsTexts[key] = text;
        return text;
    }

    protected override void Start()
    {
        mConsoleManager = new ConsoleManager();
        m_lastInterval = Time.RealtimeSinceStartup;
        RegisterAllWindows();
    }

    /// <summary>Builds the page tree; a derived console may register more pages.</summary>
    protected virtual void RegisterAllWindows()
    {
        var none = Array.Empty<object>();
        RegisterConsoleWindow("控制台", m_LogWindow, none);
        RegisterConsoleWindow("内存分析/Profiler", new ProfilerInfoWindow(), none);
        RegisterConsoleWindow("内存分析/内存/All", new RunTimeMemoryWindow<EngineObject>(), none);
        RegisterConsoleWindow("内存分析/内存/贴图", new RunTimeMemoryWindow<Texture>(), none);
        RegisterConsoleWindow("内存分析/内存/GO", new RunTimeMemoryWindow<SceneObject>(), none);
        RegisterConsoleWindow("内存分析/内存/脚本", new RunTimeMemoryWindow<Component>(), none);
        RegisterConsoleWindow("内存分析/内存/网格", new RunTimeMemoryWindow<Mesh>(), none);
        RegisterConsoleWindow("内存分析/内存/材质", new RunTimeMemoryWindow<Material>(), none);
        RegisterConsoleWindow("内存分析/内存/动画", new RunTimeMemoryWindow<AnimationClip>(), none);
        RegisterConsoleWindow("内存分析/内存/音效", new RunTimeMemoryWindow<AudioClip>(), none);
        RegisterConsoleWindow("内存分析/内存/字体", new RunTimeMemoryWindow<Font>(), none);
        RegisterConsoleWindow("设备信息/系统信息", new SystemInfoWindow(), none);
        RegisterConsoleWindow("设备信息/显卡信息", new GraphicsInfoWindow(), none);
        RegisterConsoleWindow("设备信息/屏幕信息", new ScreenInfoWindow(), none);
        RegisterConsoleWindow("资源分析/加载性能/从Bundle加载Asset", new AssetLoadWindow(), none);
        RegisterConsoleWindow("资源分析/加载性能/加载AssetBundle", new BundleLoadWindow(), none);
        RegisterConsoleWindow("资源分析/资源池/Bundle池", new BundlePoolWindow(), none);
        RegisterConsoleWindow("资源分析/资源池/图集池", new AtlasPoolWindow(), none);
        RegisterConsoleWindow("脚本", new ScriptWindow(), none);
    }

    protected override void Update()
    {
        m_frames++;
        float now = Time.RealtimeSinceStartup;
        if (now <= m_lastInterval + UpdateInterval)
            return;
        MeasureLuaMemory();
        luaMemoryDelta = luaMemorySize - m_luaMemoryLast;
        m_fps = (int)(m_frames / (now - m_lastInterval));
        m_frames = 0;
        m_lastInterval = now;
        m_luaMemoryLast = luaMemorySize;
    }

    protected override void OnGUI()
    {
        if (buttonStyle == null)
        {
            SetUpStyles(Screen.Width, Screen.Height);
            m_IconRect = DefaultIconRect;
        }
        if (m_ShowFullWindow)
            m_WindowRect = GUI.Window(FULL_WINDOW_ID, m_WindowRect, m_DrawFull, WINDOW_TITLE, windowStyle);
        else
            m_IconRect = GUI.Window(ICON_WINDOW_ID, FittedIconRect(), m_DrawIcon, ICON_TITLE, windowStyle);
    }

    protected override void OnDestroy()
    {
        foreach (var window in m_Windows)
            (window as IDisposable)?.Dispose();
        m_Windows.Clear();
        ResetShared();
    }

    /// <summary>The Lua state's heap, when the scripts run; the figure stays 0 before the hand-over.</summary>
    private static void MeasureLuaMemory()
    {
        var state = LuaModule.Instance?.State;
        ShowLuaMemory = state is { IsDisposed: false };
        if (ShowLuaMemory)
            luaMemorySize = state!.MemoryBytes / 1024f;
    }

    /// <summary>The FPS window, grown where its button does not fit (as an automatically laid out window would be).</summary>
    private Rect FittedIconRect()
    {
        var padding = windowStyle!.Padding;
        float width = MathF.Max(m_IconRect.Width, padding.Horizontal + ButtonSize.X);
        float height = MathF.Max(m_IconRect.Height, padding.Top + 2 * spaceHeight + ButtonSize.Y + padding.Bottom);
        return new Rect(m_IconRect.X, m_IconRect.Y, width, height);
    }

    private void DrawIconWindow(int id)
    {
        GUI.DragWindow(m_DragRect);
        m_LogWindow.RefreshCounters();
        var padding = windowStyle!.Padding;
        var button = new Rect(padding.Left, padding.Top + 2 * spaceHeight, ButtonSize.X, ButtonSize.Y);
        if (GUI.Button(button, FpsText(m_fps, m_LogWindow.WorstColor), buttonStyle))
            ShowFullWindow = true;
    }

    private void DrawFullWindow(int id)
    {
        GUI.DragWindow(m_DragRect);
        if (mConsoleManager != null)
            DrawGroup(mConsoleManager.ConsoleWindowRoot, isRoot: true);
    }

    private void DrawGroup(IConsoleWindowGroup group, bool isRoot)
    {
        GUILayout.Space(spaceHeight);
        var texts = ToolbarTexts(group.GetWindowNames(), isRoot);
        int selected = group.SelectedIndex;
        int chosen = GUILayout.Toolbar(selected, texts, ButtonStyle, GUILayout.Height(ButtonSize.Y), GUILayout.MaxWidth(Screen.Width));
        if (isRoot && chosen == texts.Length - 1)
        {
            ShowFullWindow = false;
        }
        else if (chosen != selected)
        {
            group.SelectedWindow?.OnLeave();
            group.SelectedIndex = chosen;
            group.SelectedWindow?.OnEnter();
        }
        var window = group.SelectedWindow;
        if (window is IConsoleWindowGroup sub)
            DrawGroup(sub, isRoot: false);
        GUILayout.Space(spaceHeight);
        window?.OnDraw();
    }

    /// <summary>The toolbar's bold names (and "Close" on the root), made again only when the group's names change.</summary>
    private static string[] ToolbarTexts(string[] names, bool isRoot)
    {
        if (s_ToolbarTexts.TryGetValue(names, out var texts))
            return texts;
        texts = names.Select(name => "<b>" + name + "</b>").Concat(isRoot ? new[] { CLOSE_TEXT } : Array.Empty<string>()).ToArray();
        s_ToolbarTexts[names] = texts;
        return texts;
    }
}
