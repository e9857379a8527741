using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Controls;

/// <summary>
/// A headless engine driven by a scripted mouse and keyboard: a screen-space canvas with a graphic ray
/// caster and an event system, so controls receive real pointer and key events. Canvas units are screen
/// pixels, and objects added here are placed by their lower-left corner.
/// </summary>
public sealed class ControlScene : IDisposable
{
    public ControlScene(float delta = 1f / 60f)
    {
        KelvoUI.Reset();
        Input = new ScriptedInputSource();
        Clipboard = new MemoryClipboard();
        Engine = new EngineScope(delta, new EngineBackend { Input = Input, Clipboard = Clipboard });
        CanvasObject = SceneObject.CreateUI("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public EngineScope Engine { get; }

    public ScriptedInputSource Input { get; }

    public MemoryClipboard Clipboard { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public CapturingLogSink Logs => Engine.Logs;

    /// <summary>A new UI object with its lower-left corner at (x, y) of its parent's lower-left corner.</summary>
    public SceneObject Object(string name, float x, float y, float width, float height, Transform? parent = null, Vector2? pivot = null)
    {
        var obj = SceneObject.CreateUI(name, parent ?? CanvasObject.Transform);
        var rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = pivot ?? Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y) + rt.Pivot * rt.SizeDelta;
        return obj;
    }

    public T Add<T>(string name, float x, float y, float width, float height, Transform? parent = null, Vector2? pivot = null) where T : Component =>
        Object(name, x, y, width, height, parent, pivot).AddComponent<T>();

    /// <summary>A pointer event at a screen position, as the event system would send it.</summary>
    public PointerEventData Pointer(Vector2 position, Vector2? press = null) =>
        new(EventSystem) { Position = position, PressPosition = press ?? position, PointerId = EventSystem.LeftMouseId };

    public void Step() => Engine.Step();

    public void Step(float delta) => Engine.Step(delta);

    public void RunFrames(int count) => Engine.RunFrames(count);

    /// <summary>Frames until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float delta = 1f / 60f)
    {
        for (float t = 0f; t < seconds - 1e-5f; t += delta)
            Engine.Step(delta);
    }

    public void MoveMouse(Vector2 position)
    {
        Input.MoveMouse(position);
        Step();
    }

    public void Press(Vector2 position)
    {
        Input.MoveMouse(position);
        Input.Press(KeyCode.Mouse0);
        Step();
    }

    public void Release(Vector2 position)
    {
        Input.MoveMouse(position);
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>Press, move in <paramref name="steps"/> equal frames, release (without extra frames at the end).</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
            MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
        if (release)
            Release(to);
    }

    public void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>One key pressed for one frame with optional modifiers held, then released.</summary>
    public void Key(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var modifier in modifiers)
            Input.Press(modifier);
        Input.Press(key);
        Step();
        Input.Release(key);
        foreach (var modifier in modifiers)
            Input.Release(modifier);
        Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        KelvoUI.Reset();
    }
}
