using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Module;
using Kelvo.Timer;
using Kelvo.Tween;
using Kelvo.UI;
using Version;

namespace ViewScene;

/// <summary>
/// The game scene as the host builds it (camera, main canvas scaled from 640 units wide, event system),
/// with the framework modules the start-up views use, over a packed demo package.
/// </summary>
public sealed class Stage
{
    public Stage()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.1f);
        var canvasObject = SceneObject.CreateUI("MainCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvasObject.AddComponent<GraphicRaycaster>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = GameSceneBuilder.REFERENCE_RESOLUTION;
        scaler.MatchWidthOrHeight = 0f;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        MainCanvas = canvasObject;
        new AppConfig { configData = ConfigData.LoadFromPackage() ?? new ConfigData(), MainUI = canvasObject, UICamera = camera }.Init();

        KelvoConfig.AssetBundleEnable = true;
        KelvoFrame.AddModule<FileModule>();
        KelvoFrame.AddModule<KelvoLoom>();
        KelvoFrame.AddModule<LoadModule>();
        KelvoFrame.AddModule<AtlasModule>();
        KelvoFrame.AddModule<UIFrameModule>();
        KelvoFrame.AddModule<I18nModule>();
        KelvoFrame.AddModule<HttpModule>();
        KelvoFrame.AddModule<CaptureModule>();
        KelvoFrame.AddModule<BlurModule>();
        KelvoTween.Init();
        KelvoTimer.Init();
        KelvoFrame.Launch();
        KelvoFrame.LoginLoad();
        KelvoUI.RegisterGetI18nLabelAction(VersionManager.Localize);
    }

    public SceneObject MainCanvas { get; }

    public static VersionManager Views => VersionManager.Instance;

    /// <summary>Texts from now on come from the table of <paramref name="language"/>; "ar" lays out right to left.</summary>
    public static void SetLanguage(string language)
    {
        I18nModule.Instance!.SetDefaultLanguage(language);
        AppConfig.SetRtl(language == "ar");
    }

    /// <summary>Closes every view and removes whatever else was put on the canvas.</summary>
    public void Clear()
    {
        foreach (var view in Views.Views.ToArray())
            view.Close();
        foreach (var child in MainCanvas.Transform.Children)
        {
            if (child.SceneObject.Name is not (SafeAreaLayout.ROOT_NAME or SafeAreaLayout.PAD_NAME))
                EngineObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Where a point of a widget's rectangle (0..1 across, 0..1 up) lies in window pixels from the top-left.</summary>
    public static (int X, int Y) ScreenPoint(RectTransform rect, float u, float v)
    {
        var corners = rect.GetWorldCorners();
        var world = corners[0] + (corners[3] - corners[0]) * u + (corners[1] - corners[0]) * v;
        var camera = AppConfig.Instance!.UICamera!;
        var screen = camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(screen.X), Screen.Height - 1 - (int)MathF.Round(screen.Y));
    }

    /// <summary>A widget's rectangle in window pixels from the top-left, shrunk by <paramref name="inset"/> pixels on each side.</summary>
    public static RectInt ScreenRect(RectTransform rect, int inset = 0)
    {
        var (x0, y1) = ScreenPoint(rect, 0f, 0f);
        var (x1, y0) = ScreenPoint(rect, 1f, 1f);
        return new RectInt(Math.Min(x0, x1) + inset, Math.Min(y0, y1) + inset, Math.Abs(x1 - x0) - 2 * inset, Math.Abs(y1 - y0) - 2 * inset);
    }

    public static Vector2 Size(RectTransform rect) => new(rect.Rect.Width, rect.Rect.Height);
}
