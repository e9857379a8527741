using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>A user played through the engine's scripted input, one 1/60 s frame at a time (for the window scene programs).</summary>
public sealed class InputSession
{
    private const float Delta = 1f / 60f;

    private readonly EngineLoop m_Loop;
    private readonly ScriptedInputSource m_Input;

    public InputSession(EngineLoop loop, ScriptedInputSource input)
    {
        m_Loop = loop;
        m_Input = input;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            m_Loop.Step(Delta);
    }

    public void Press(Vector2 position)
    {
        m_Input.MoveMouse(position);
        m_Input.Press(KeyCode.Mouse0);
        Frames(1);
    }

    public void Release(Vector2 position)
    {
        m_Input.MoveMouse(position);
        m_Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    public void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>Press, move in equal steps one frame each, and (unless told not to) release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            m_Input.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        if (release)
            Release(to);
    }

    /// <summary>Types the text one character a frame, as the engine's character events.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            m_Input.Type(c.ToString());
            Frames(1);
        }
    }

    public void Key(KeyCode key)
    {
        m_Input.Press(key);
        Frames(1);
        m_Input.Release(key);
        Frames(1);
    }
}
