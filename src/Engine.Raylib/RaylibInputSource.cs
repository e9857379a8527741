using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads keyboard, mouse and typed characters from the window; flips the mouse to the engine's
/// bottom-left origin. Raylib keeps only the state of each key and button at the moment it polls, once
/// a frame, so transitions are also taken as they were queued: the key presses from Raylib's key queue,
/// the mouse buttons from the X server's button events. A press and a release between two frames then
/// give a press in one frame and a release in the next.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (MouseButton Button, KeyCode Key, int XButton)[] s_Buttons =
    {
        (MouseButton.Left, KeyCode.Mouse0, 1),
        (MouseButton.Right, KeyCode.Mouse1, 3),
        (MouseButton.Middle, KeyCode.Mouse2, 2),
    };

    private static readonly Dictionary<KeyboardKey, KeyCode> s_KeyOf = RaylibKeyMap.Keys.ToDictionary(k => k.Native, k => k.Key);

    private readonly PendingTransitions m_Pending = new();
    private readonly Action<int, bool> m_RecordButton;
    private X11ButtonEvents? m_ButtonEvents;
    private bool m_ButtonEventsOpened;
    private bool m_CursorOver;

    public RaylibInputSource() => m_RecordButton = RecordButton;

    public void Poll(InputState state)
    {
        TakeQueuedTransitions();
        state.Held.Clear();
        foreach (var (key, native) in RaylibKeyMap.Keys)
        {
            if (m_Pending.Next(key, RL.IsKeyDown(native)))
                state.Held.Add(key);
            if (RL.IsKeyPressedRepeat(native))
                state.Repeated.Add(key);
        }
        foreach (var (button, key, _) in s_Buttons)
        {
            if (m_Pending.Next(key, RL.IsMouseButtonDown(button)))
                state.Held.Add(key);
        }
        var mouse = RL.GetMousePosition() * RenderScale();
        state.MousePosition = new Vector2(mouse.X, RL.GetRenderHeight() - mouse.Y);
        state.MouseScrollDelta = RL.GetMouseWheelMoveV();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (Rune.IsValid(c))
                state.TypedText.Append(new Rune(c).ToString());
        }
    }

    private void TakeQueuedTransitions()
    {
        for (int native = RL.GetKeyPressed(); native != 0; native = RL.GetKeyPressed())
        {
            if (s_KeyOf.TryGetValue((KeyboardKey)native, out var key))
                m_Pending.Record(key, true);
        }
        if (!m_ButtonEventsOpened)
        {
            m_ButtonEventsOpened = true;
            m_ButtonEvents = X11ButtonEvents.Open();
        }
        m_CursorOver = RL.IsCursorOnScreen();
        m_ButtonEvents?.Read(m_RecordButton);
    }

    /// <summary>The X server reports the whole screen's buttons; those over the window are this window's.</summary>
    private void RecordButton(int xButton, bool down)
    {
        if (!m_CursorOver)
            return;
        foreach (var (_, key, number) in s_Buttons)
        {
            if (number == xButton)
                m_Pending.Record(key, down);
        }
    }

    private static Vector2 RenderScale()
    {
        int width = RL.GetScreenWidth();
        int height = RL.GetScreenHeight();
        // Falls back to a scale of 1 when the window has no size, avoiding a division by zero.
        return width > 0 && height > 0 ? new Vector2((float)RL.GetRenderWidth() / width, (float)RL.GetRenderHeight() / height) : Vector2.One;
    }
}
