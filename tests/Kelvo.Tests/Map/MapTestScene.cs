using System.Numerics;
using Engine;
using TestSupport;

namespace Kelvo.Tests.Map;

/// <summary>
/// A headless engine (540x960 screen) whose touches are played frame by frame as the platform's own, with an
/// event system, so the map's gestures, cameras and tap listener see real input. The mouse can be played
/// too, to go through the engine's desktop touch emulation.
/// </summary>
public sealed class MapTestScene : IDisposable
{
    private Vector2[] m_Fingers = Array.Empty<Vector2>();

    public MapTestScene()
    {
        Input = new ScriptedInputSource();
        Engine = new EngineScope(1f / 60f, new EngineBackend { Input = Input });
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public EngineScope Engine { get; }

    public ScriptedInputSource Input { get; }

    public EventSystem EventSystem { get; }

    public CapturingLogSink Logs => Engine.Logs;

    public void Step() => Engine.Step();

    public void RunFrames(int count) => Engine.RunFrames(count);

    /// <summary>One frame with fingers at these places: new fingers begin, the others move.</summary>
    public void Fingers(params Vector2[] positions)
    {
        var touches = new Touch[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            bool known = i < m_Fingers.Length;
            var delta = known ? positions[i] - m_Fingers[i] : Vector2.Zero;
            touches[i] = new Touch(i, positions[i], delta, known ? TouchPhase.Moved : TouchPhase.Began);
        }
        m_Fingers = positions;
        Input.SetTouches(touches);
        Step();
    }

    /// <summary>One frame in which every finger lifts, at these places (the last ones when none are given); the next frames have no touches.</summary>
    public void Lift(params Vector2[] positions)
    {
        if (positions.Length == 0)
            positions = m_Fingers;
        var touches = positions.Select((p, i) => new Touch(i, p, i < m_Fingers.Length ? p - m_Fingers[i] : Vector2.Zero, TouchPhase.Ended)).ToArray();
        m_Fingers = Array.Empty<Vector2>();
        Input.SetTouches(touches);
        Step();
    }

    /// <summary>One finger down at <paramref name="from"/>, then moved by <paramref name="step"/> a frame for <paramref name="frames"/> frames and lifted one step further.</summary>
    public void Swipe(Vector2 from, Vector2 step, int frames)
    {
        Fingers(from);
        for (int i = 1; i <= frames; i++)
            Fingers(from + step * i);
        Lift(from + step * (frames + 1));
    }

    /// <summary>A screen-space canvas on the "UI" sorting layer holding an image that takes ray casts over the rectangle.</summary>
    public Image UIPanel(Rect rect)
    {
        var canvasObject = SceneObject.CreateUI("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        canvasObject.AddComponent<GraphicRaycaster>();
        var panel = SceneObject.CreateUI("Panel", canvasObject.Transform);
        var rt = panel.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(rect.X, rect.Y);
        rt.SizeDelta = new Vector2(rect.Width, rect.Height);
        return panel.AddComponent<Image>();
    }

    /// <summary>A perspective camera under a pan node, looking down at the ground from its local z.</summary>
    public Camera GroundCamera(float distance, float tiltDegrees = 50f)
    {
        var pan = new SceneObject("Pan");
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(pan.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, distance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        pan.Transform.LocalEulerAngles = new Vector3(tiltDegrees, 0, 0);
        return camera;
    }

    public void Dispose() => Engine.Dispose();
}
