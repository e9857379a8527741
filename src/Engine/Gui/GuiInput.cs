using System.Numerics;

namespace Engine;

/// <summary>The mouse as the GUI sees it this frame: position from the top-left, and the left button's edges.</summary>
internal sealed class GuiInput
{
    public Vector2 MouseScreen { get; set; }
    public bool Pressed { get; set; }
    public bool Released { get; set; }
    public bool Held { get; set; }
    public float Wheel { get; set; }

    /// <summary>Whether a control or window already took this frame's press.</summary>
    public bool PressUsed { get; set; }

    public void Capture()
    {
        var mouse = Engine.Input.MousePosition;
        MouseScreen = new Vector2(mouse.X, Screen.Height - mouse.Y);
        Pressed = Engine.Input.GetMouseButtonDown(0);
        Released = Engine.Input.GetMouseButtonUp(0);
        Held = Engine.Input.GetMouseButton(0);
        Wheel = Engine.Input.MouseScrollDelta.Y;
        PressUsed = false;
    }
}
