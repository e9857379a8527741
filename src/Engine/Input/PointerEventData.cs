using System.Numerics;

namespace Engine;

/// <summary>
/// One pointer (a mouse button or a finger) across its press: positions, the objects it is over, pressed,
/// dragging and clicking, and the ray-cast hits at press time and now. The hits are writable, so an
/// event router can hand an event on as if another object had been hit.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Whether releasing now would click (cleared once a drag takes the press away).</summary>
    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (the down handler, else the click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    public SceneObject? LastPress { get; private set; }

    /// <summary>The object hit at press time, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over (the entered object and its ancestors that got enter events).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    internal void SetPress(SceneObject? press)
    {
        LastPress = PointerPress ?? LastPress;
        PointerPress = press;
    }

    public override string ToString() =>
        $"Pointer {PointerId} at {Position} (press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, dragging {Dragging})";
}
