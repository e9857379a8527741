using System.Numerics;

namespace Engine;

/// <summary>
/// What the input source reports for one frame: keys and buttons held, mouse position in screen
/// pixels (origin bottom-left), wheel movement and the characters typed.
/// </summary>
public sealed class InputState
{
    public HashSet<KeyCode> Held { get; } = new();
    public HashSet<KeyCode> Repeated { get; } = new();
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseScrollDelta { get; set; }
    public System.Text.StringBuilder TypedText { get; } = new();
    public bool MousePresent { get; set; } = true;

    /// <summary>Real touches the platform reports this frame (none on a desktop, where the mouse is emulated).</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>Clears what lasts only one frame (wheel, typed text, repeats); held keys persist.</summary>
    public void BeginFrame()
    {
        MouseScrollDelta = Vector2.Zero;
        TypedText.Clear();
        Repeated.Clear();
        Touches.Clear();
    }
}
