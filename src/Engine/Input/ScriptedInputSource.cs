using System.Numerics;

namespace Engine;

/// <summary>An input source driven by code: tests press keys, move the mouse and type between frames.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> m_Held = new();
    private readonly HashSet<KeyCode> m_Repeats = new();
    private Vector2 m_Mouse;
    private Vector2 m_Scroll;
    private string m_Typed = string.Empty;
    private readonly List<Touch> m_Touches = new();

    public void Press(KeyCode key) => m_Held.Add(key);
    public void Release(KeyCode key) => m_Held.Remove(key);
    public void Repeat(KeyCode key) => m_Repeats.Add(key);
    public void MoveMouse(Vector2 position) => m_Mouse = position;
    public void Scroll(Vector2 delta) => m_Scroll += delta;
    public void Type(string text) => m_Typed += text;

    /// <summary>Real touches for the next frame (replacing earlier ones); the mouse is then not emulated as touches.</summary>
    public void SetTouches(params Touch[] touches)
    {
        m_Touches.Clear();
        m_Touches.AddRange(touches);
    }

    public void Poll(InputState state)
    {
        state.Held.Clear();
        foreach (var key in m_Held)
            state.Held.Add(key);
        foreach (var key in m_Repeats)
            state.Repeated.Add(key);
        state.MousePosition = m_Mouse;
        state.MouseScrollDelta = m_Scroll;
        state.TypedText.Append(m_Typed);
        state.Touches.AddRange(m_Touches);
        m_Touches.Clear();
        m_Repeats.Clear();
        m_Scroll = Vector2.Zero;
        m_Typed = string.Empty;
    }
}
