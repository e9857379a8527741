/*
 * The constructor builds the complete scene: camera, event system and canvas first, then the Lua
 * host, then five panels under the canvas. Each list panel is made in two steps: Build creates the
 * clipped, scrolling view, and Run passes it to a function in lists.lua that fills it and returns
 * its helper. The picker is built in C# alone and reports choices into Chosen. Show then switches
 * between panels, and Dispose ends the Lua host.
 */
using System.Numerics;
using Engine;
using Kelvo.Scripting;
using Kelvo.UI;

namespace ListScene;

/// <summary>
/// The scene's panels, one shown at a time on a 540x960 canvas: a list of 10,000 mixed items, a grid, a
/// staggered grid, a list ending in a load-more tip, and a picker. The lists are made by <c>lists.lua</c>
/// through <see cref="RecycleListHelper"/>; every view is 500x800 at (20, 80), clipped to itself.
/// </summary>
public sealed class ListStage : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    public const int ListCount = 10_000;
    public const int TipListCount = 30;
    public const int GridCount = 60;
    public const int CardCount = 200;
    /// <summary>
    /// ListLayout computes expected screen places from this rectangle, whose top edge is at 80 +
    /// 800 = 880.
    /// </summary>
    public static readonly Rect View = new(20f, 80f, 500f, 800f);
    public static readonly Rect PickerView = new(120f, 400f, 300f, 120f);
    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    private readonly LuaHost m_Lua;
    /// <summary>
    /// Every panel is added here by Panel, and Show goes through this list to switch them.
    /// </summary>
    private readonly List<SceneObject> m_Panels = new();
    private readonly Transform m_Canvas;

    public ListStage()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        m_Canvas = canvas.Transform;
        m_Lua = new LuaHost(new LuaHostOptions
        {
            ScriptReader = name => File.Exists(ScriptPath(name)) ? File.ReadAllBytes(ScriptPath(name)) : null,
            Exports = LuaExports.All.Append(new LuaExport(typeof(ListItems))).ToList(),
        });
        // The script has to run before the first Run call, which looks up its global functions.
        m_Lua.DoFile("lists");

        List = Build<RecycleListView>("List");
        ListHelper = Run("build_list", List, ListCount);
        Grid = Build<RecycleGridView>("Grid");
        // These gaps are set before the script fills the grid, and ListLayout.CellMiddle counts on
        // them: cell 4 scrolled to row 0 has its middle at x = 20 + 10 + 160 + 75 = 265.
        Grid.ItemPadding = new Vector2(10f, 10f);
        Grid.PaddingAcross = 10f;
        Run("build_grid", Grid, GridCount);
        Cards = Build<RecycleStaggeredGridView>("Cards");
        Cards.PaddingAcross = 10f;
        Run("build_staggered", Cards, CardCount);
        TipList = Build<RecycleListView>("TipList");
        TipHelper = Run("build_tip_list", TipList, TipListCount);
        Picker = BuildPicker();
    }

    public RecycleListView List { get; }

    public RecycleListHelper ListHelper { get; }

    public RecycleGridView Grid { get; }

    public RecycleStaggeredGridView Cards { get; }

    public RecycleListView TipList { get; }

    public RecycleListHelper TipHelper { get; }

    public ChoiceScroll Picker { get; }

    /// <summary>
    /// The initializer runs before the constructor body, so the list exists when BuildPicker hands
    /// its Add method to the picker.
    /// </summary>
    public List<int> Chosen { get; } = new();

    /// <summary>
    /// Shades repeat every four cells, so cells 1 and 5 have the same colour.
    /// </summary>
    public static Color PickerCellColor(int cell) => ListItems.ColorOf("cell", cell);

    /// <summary>Shows one panel (by the name it was built with) and hides the others.</summary>
    public void Show(string name)
    {
        // Names must match exactly; an unknown name hides every panel. Until the first call none
        // has been hidden.
        foreach (var panel in m_Panels)
            panel.SetActive(panel.Name == name);
    }

    public void Dispose() => m_Lua.Dispose();

    private static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, name + ".lua");

    private T Build<T>(string name) where T : RecycleViewBase
    {
        var panel = Panel(name);
        // The panel covers the canvas from its corner, so View's position within it is also its
        // position on the canvas.
        var view = Rect("View", panel.Transform, View);
        view.AddComponent<EmptyRaycast>();
        view.AddComponent<RectMask2D>();
        view.AddComponent<ScrollRect>().Content = Rect("Content", view.Transform, new Rect(0f, 0f, View.Width, View.Height)).RectTransform;
        // The list component goes on last, when the object already has its ScrollRect and content.
        return view.AddComponent<T>();
    }

    private RecycleListHelper Run(string function, RecycleViewBase view, int count)
    {
        // The function handle is released once the call returns. A missing function or a null
        // helper throws with the function's name, so a mistake in the script shows up while the
        // stage is built.
        using var build = m_Lua.GetGlobalFunction(function) ?? throw new InvalidOperationException($"lists.lua has no {function}");
        return build.Invoke<RecycleViewBase, int, RecycleListHelper>(view, count)
            ?? throw new InvalidOperationException($"{function} gave no helper");
    }

    /// <summary>Five cells of 100 with spacing 10 in a content centred on a 300-wide viewport.</summary>
    private ChoiceScroll BuildPicker()
    {
        var panel = Panel("Picker");
        var view = Rect("View", panel.Transform, PickerView);
        view.AddComponent<EmptyRaycast>();
        view.AddComponent<RectMask2D>();
        // The width is five cells and four gaps: 5 x 100 + 4 x 10 = 540.
        var content = Rect("Content", view.Transform, new Rect(0f, 0f, 540f, PickerView.Height)).RectTransform!;
        // Rect pins objects to the lower-left corner, so the content is anchored again to the
        // middle of the viewport.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The layout group only places the cells; with control and expansion off they keep their
        // width of 100.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        for (int cell = 1; cell <= 5; cell++)
            Rect("Cell" + cell, content, new Rect(0f, 0f, 100f, PickerView.Height)).AddComponent<KImage>().Color = PickerCellColor(cell);
        var picker = view.AddComponent<ChoiceScroll>();
        picker.m_Content = content;
        // The count, cell width and gap must agree with the cells made above and the content's
        // width.
        picker.Init(Chosen.Add, 5, 100f, 10f);
        return picker;
    }

    private SceneObject Panel(string name)
    {
        var panel = Rect(name, m_Canvas, new Rect(0f, 0f, Width, Height));
        m_Panels.Add(panel);
        return panel;
    }

    /// <summary>A UI object with its lower-left corner at the rectangle's, in its parent's lower-left corner.</summary>
    private static SceneObject Rect(string name, Transform parent, Rect area)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var rect = obj.RectTransform!;
        // With both anchors on one point, SizeDelta is the actual size, and the zero pivot makes
        // AnchoredPosition the offset of the lower-left corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = area.Size;
        rect.AnchoredPosition = area.Position;
        return obj;
    }
}
