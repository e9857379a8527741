/*
 * Builds a working framework around a fake window so that views can be opened without packed
 * assets. The constructor sets up the framework, native platform, tweens, timers, canvas and
 * configuration, then points the static ViewBase.PanelLoader at Build, which makes a panel holding
 * the widgets views look up by name. Tests then advance time with Step or Run, and Dispose puts
 * the normal loader back.
 */
using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Native;
using Kelvo.Tests.Native;
using Kelvo.UI;
using Version;

namespace Kelvo.Tests.Views;

/// <summary>
/// A framework whose start-up views load stand-in panels built in code: every widget a view names, under
/// the main canvas, listed in the panel's node hierarchy ("Txt…" texts, "Img…" images, "Btn…" buttons).
/// </summary>
public sealed class ViewScope : IDisposable
{
    public const float BAR_WIDTH = 500f;

    /// <summary>
    /// One list serves all views: a panel gets each of these widgets whether or not its view uses
    /// them. A view that looks up a new name needs it added here.
    /// </summary>
    private static readonly string[] s_Widgets =
    {
        "ImgProgress", "ImgProgressIcon", "TxtVersion", "TxtTip", "TxtTitle", "TxtContent", "TxtConfirm", "TxtCancel", "LoadingNode", "DevelopNode", "PressNode",
        "BtnService", "BtnFix", "BtnNotice", "BtnAge", "BtnAccount", "BtnLogin2", "BtnConnectGame", "BtnConfirm", "BtnCancel", "BtnBack",
        "BtnRepair", "BtnClearCache", "BtnUploadLog", "BtnSkip", "BtnOrientation", "BtnClick",
    };

    private readonly FrameworkScope m_Scope;

    public ViewScope(int width = 540, int height = 960)
    {
        // The window must exist before the framework scope, whose backend is made from it.
        Window = new FakeWindow(width, height);
        m_Scope = new FrameworkScope(backend: FakeWindow.Backend(Window));
        KelvoNative.Platform = Native;
        Kelvo.Tween.KelvoTween.Init();
        Kelvo.Timer.KelvoTimer.Init();
        MainCanvas = SceneObject.CreateUI("MainCanvas");
        MainCanvas.AddComponent<Canvas>();
        // The canvas is created first because the configuration takes it as MainUI.
        new AppConfig { configData = new ConfigData { version = "1.0.3" }, MainUI = MainCanvas }.Init();
        ViewBase.PanelLoader = Build;
    }

    public FakeWindow Window { get; }

    public RecordingNativePlatform Native { get; } = new();

    public SceneObject MainCanvas { get; }

    public CapturingLogSink Logs => m_Scope.Logs;

    public string PersistentPath => m_Scope.PersistentPath;

    public static VersionManager Views => VersionManager.Instance;

    /// <summary>Frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 0.05f)
    {
        // The small tolerance stops rounding in the summed floats from adding a frame: 0.4 s at
        // 0.05 s gives 8 steps even if t ends just below 0.4.
        for (float t = 0f; t < seconds - 1e-4f; t += dt)
            Step(dt);
    }

    public void Step(float dt = 1f / 60f)
    {
        m_Scope.Step(dt);
        KelvoFrame.Update();
    }

    public static KButton Button(ViewBase view, string name) => view.GetHierarchy<KButton>(name) ?? throw new InvalidOperationException(name);

    public void Dispose()
    {
        // The loader is static and outlives this object, so it is reset before the framework is
        // torn down.
        ViewBase.PanelLoader = ViewBase.LoadUnderMainCanvas;
        m_Scope.Dispose();
    }

    private SceneObject Build(string path)
    {
        // Names the panel after the last path segment, so "a/b/Panel" gives "Panel"; with no
        // slash, LastIndexOf returns -1 and the whole path is kept.
        var panel = SceneObject.CreateUI(path[(path.LastIndexOf('/') + 1)..], MainCanvas.Transform);
        var items = new List<NodeHierarchy.ItemInfo>();
        foreach (string name in s_Widgets)
            items.Add(new NodeHierarchy.ItemInfo(Widget(panel.Transform, name)));
        var video = SceneObject.CreateUI("Video", panel.Transform);
        video.AddComponent<VideoPlayer>();
        video.AddComponent<KRawImage>();
        // The scene object is called "Video", so the entry's name is set by hand to the one looked
        // up.
        items.Add(new NodeHierarchy.ItemInfo(video.AddComponent<VideoPlayerControl>()) { name = "VideoPlayerControl" });
        panel.AddComponent<NodeHierarchy>().widgets = items.ToArray();
        return panel;
    }

    private static SceneObject Widget(Transform parent, string name)
    {
        var widget = SceneObject.CreateUI(name, parent);
        var rect = widget.RectTransform!;
        // The exact match gives just the bar its known width; "ImgProgressIcon" stays at 100 by
        // 40.
        rect.SizeDelta = name == "ImgProgress" ? new Vector2(BAR_WIDTH, 20) : new Vector2(100, 40);
        if (name.StartsWith("Txt", StringComparison.Ordinal))
            widget.AddComponent<KText>();
        if (name.StartsWith("Img", StringComparison.Ordinal))
            widget.AddComponent<KImage>().type = KImage.Type.Filled;
        if (name.StartsWith("Btn", StringComparison.Ordinal))
        {
            // A non-zero offset lets a test see whether a layout scales the position.
            rect.AnchoredPosition = new Vector2(-40f, -60f);
            widget.AddComponent<KImage>().RaycastTarget = true;
            widget.AddComponent<KButton>();
        }
        return widget;
    }
}
