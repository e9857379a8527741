using System.Numerics;
using Engine;
using Kelvo.Timer;
using TestSupport;

namespace Kelvo.Tests.Map.Effect;

/// <summary>
/// A fresh framework on a 540x960 headless screen with scripted touches, the timer driver, and a main user
/// interface as the game builds it: an orthographic UI camera and a canvas drawn by it, known to the
/// application configuration.
/// </summary>
public sealed class EffectTestScene : IDisposable
{
    private readonly MapTestScene m_Map;

    public EffectTestScene()
    {
        KelvoFrame.Reset();
        m_Map = new MapTestScene();
        KelvoTimer.Init();
        UICamera = new SceneObject("UICamera").AddComponent<Camera>();
        UICamera.Orthographic = true;
        var canvasObject = SceneObject.CreateUI("MainCanvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = UICamera;
        canvasObject.AddComponent<GraphicRaycaster>();
        new AppConfig { MainUI = canvasObject, UICamera = UICamera }.Init();
        Step();
    }

    public Camera UICamera { get; }

    public Canvas Canvas { get; }

    public CapturingLogSink Logs => m_Map.Logs;

    public void Step() => m_Map.Step();

    public void Step(float delta) => m_Map.Engine.Step(delta);

    public void RunFrames(int count) => m_Map.RunFrames(count);

    public void Fingers(params Vector2[] positions) => m_Map.Fingers(positions);

    public void Lift(params Vector2[] positions) => m_Map.Lift(positions);

    /// <summary>A user-interface object under the canvas: its size, and its centre's place in canvas units from the canvas's centre.</summary>
    public SceneObject UI(string name, Vector2 size, Vector2 position = default, Transform? parent = null)
    {
        var obj = SceneObject.CreateUI(name, parent ?? Canvas.Transform);
        obj.RectTransform!.SizeDelta = size;
        obj.RectTransform.AnchoredPosition = position;
        return obj;
    }

    /// <summary>The screen point of a canvas position (from the canvas's centre).</summary>
    public Vector2 ScreenOf(Vector2 canvasPosition) =>
        RectTransformUtility.WorldToScreenPoint(UICamera, Canvas.Transform.TransformPoint(new Vector3(canvasPosition, 0)));

    public void Dispose()
    {
        m_Map.Dispose();
        KelvoFrame.Reset();
    }
}
