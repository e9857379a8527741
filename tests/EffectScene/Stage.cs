using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Module;
using Kelvo.Timer;
using Kelvo.Tween;
using Kelvo.UI;

namespace EffectScene;

/// <summary>
/// The game scene as the host builds it (orthographic UI camera, main canvas scaled from 640 units wide,
/// event system) over a packed demo package, with the modules the effects load through, played frame by
/// frame with the engine's scripted input.
/// </summary>
public sealed class Stage
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;
    public static readonly Color Background = new(0.12f, 0.16f, 0.26f);

    private readonly EngineLoop m_Loop;
    private readonly ScriptedInputSource m_Input;

    public Stage(EngineLoop loop, ScriptedInputSource input)
    {
        m_Loop = loop;
        m_Input = input;
        Camera = new SceneObject("UICamera").AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Background;
        var canvasObject = SceneObject.CreateUI("MainCanvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = Camera;
        canvasObject.AddComponent<GraphicRaycaster>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = GameSceneBuilder.REFERENCE_RESOLUTION;
        scaler.MatchWidthOrHeight = 0f;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new AppConfig { configData = ConfigData.LoadFromPackage() ?? new ConfigData(), MainUI = canvasObject, UICamera = Camera }.Init();

        KelvoConfig.AssetBundleEnable = true;
        KelvoFrame.AddModule<LoadModule>();
        KelvoFrame.AddModule<AtlasModule>();
        KelvoFrame.AddModule<UIFrameModule>();
        KelvoTween.Init();
        EffectTween.Init();
        KelvoTimer.Init();
        KelvoFrame.Launch();
        KelvoFrame.LoginLoad();
        Frames(2);
    }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public void Frames(int count, float delta = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            m_Loop.Step(delta);
            KelvoFrame.Update();
        }
    }

    /// <summary>Runs frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>One more frame, read back when it is drawn and written as "{name}.png" into the output folder.</summary>
    public PixelBuffer Shot(string folder, string name)
    {
        PixelBuffer? frame = null;
        void Read() => frame ??= m_Loop.Graphics.ReadScreen();
        m_Loop.EndOfFrame += Read;
        Frames(1);
        m_Loop.EndOfFrame -= Read;
        if (frame == null)
            throw new InvalidOperationException(name + ": no frame was read back");
        PngFile.Write(frame, Path.Combine(folder, name + ".png"));
        return frame;
    }

    /// <summary>A packed template cloned under the canvas (one bundle reference, given back when it is destroyed), at a canvas position.</summary>
    public SceneObject Place(string path, Vector2 position)
    {
        var hierarchy = KelvoLuaHelper.LoadUIPanel(path, Canvas.Transform) ?? throw new InvalidOperationException("no template at " + path);
        if (hierarchy.SceneObject.RectTransform is { } rect && rect.AnchorMin == rect.AnchorMax)
            rect.AnchoredPosition = position;
        return hierarchy.SceneObject;
    }

    public void Press(Vector2 window)
    {
        m_Input.MoveMouse(ToEngine(window));
        m_Input.Press(KeyCode.Mouse0);
        Frames(1);
    }

    public void MoveTo(Vector2 window)
    {
        m_Input.MoveMouse(ToEngine(window));
        Frames(1);
    }

    public void Release()
    {
        m_Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    /// <summary>Where a world point is drawn, in window pixels from the top-left.</summary>
    public (int X, int Y) Window(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(screen.X), HEIGHT - 1 - (int)MathF.Round(screen.Y));
    }

    /// <summary>Where a point of an element's own space is drawn.</summary>
    public (int X, int Y) Window(Transform element, Vector2 local) => Window(element.TransformPoint(new Vector3(local, 0)));

    /// <summary>Removes everything but the canvas's own layout.</summary>
    public void Clear()
    {
        foreach (var child in Canvas.Transform.Children)
        {
            if (child.SceneObject.Name is not (SafeAreaLayout.ROOT_NAME or SafeAreaLayout.PAD_NAME))
                EngineObject.Destroy(child.SceneObject);
        }
        m_Input.Release(KeyCode.Mouse0);
        Frames(2);
    }

    // Window pixels from the top-left to the engine's screen points from the bottom-left.
    private static Vector2 ToEngine(Vector2 window) => new(window.X, HEIGHT - 1 - window.Y);
}
