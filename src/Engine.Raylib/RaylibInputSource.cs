/*
 * Copies the window's current input into an InputState each time Poll is called. Held is rebuilt
 * from RaylibKeyMap and the mouse buttons, while Repeated and TypedText are only added to here.
 */
using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads keyboard, mouse and typed characters from the window; flips the mouse to the engine's bottom-left origin.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public void Poll(InputState state)
    {
        state.Held.Clear();
        foreach (var (key, native) in RaylibKeyMap.Keys)
        {
            if (RL.IsKeyDown(native))
                state.Held.Add(key);
            if (RL.IsKeyPressedRepeat(native))
                state.Repeated.Add(key);
        }
        AddButton(state, MouseButton.Left, KeyCode.Mouse0);
        AddButton(state, MouseButton.Right, KeyCode.Mouse1);
        AddButton(state, MouseButton.Middle, KeyCode.Mouse2);
        // Scales from window units to render pixels before flipping. In an 800x600 window rendered
        // at 1600x1200, (100, 50) becomes (200, 100), then (200, 1100).
        var mouse = RL.GetMousePosition() * RenderScale();
        state.MousePosition = new Vector2(mouse.X, RL.GetRenderHeight() - mouse.Y);
        state.MouseScrollDelta = RL.GetMouseWheelMoveV();
        // Drains the queue of typed characters; 0 means it is empty.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // The Rune constructor throws on surrogates and out-of-range values, so these are
            // dropped.
            if (Rune.IsValid(c))
                state.TypedText.Append(new Rune(c).ToString());
        }
    }

    private static Vector2 RenderScale()
    {
        int width = RL.GetScreenWidth();
        int height = RL.GetScreenHeight();
        // Falls back to a scale of 1 when the window has no size, avoiding a division by zero.
        return width > 0 && height > 0 ? new Vector2((float)RL.GetRenderWidth() / width, (float)RL.GetRenderHeight() / height) : Vector2.One;
    }

    private static void AddButton(InputState state, MouseButton button, KeyCode key)
    {
        if (RL.IsMouseButtonDown(button))
            state.Held.Add(key);
    }
}
