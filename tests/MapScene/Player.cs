using System.Numerics;
using Engine;
using Kelvo;

namespace MapScene;

/// <summary>
/// A player at the desktop, played through the engine's scripted input one 1/60 s frame at a time: the left
/// button (touch 0 of the desktop emulation), Control held with it (a mirrored second touch), the wheel.
/// It also reads frames back from the window.
/// </summary>
public sealed class Player
{
    private const float Delta = 1f / 60f;

    private readonly EngineLoop m_Loop;
    private readonly ScriptedInputSource m_Input;
    private PixelBuffer? m_Read;
    private bool m_WantRead;

    public Player(EngineLoop loop, ScriptedInputSource input)
    {
        m_Loop = loop;
        m_Input = input;
        loop.EndOfFrame += () =>
        {
            if (m_WantRead)
                m_Read = loop.Graphics.ReadScreen();
            m_WantRead = false;
        };
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_Loop.Step(Delta);
            KelvoFrame.Update();
        }
    }

    /// <summary>The next frame as drawn.</summary>
    public PixelBuffer Read()
    {
        m_WantRead = true;
        Frames(1);
        return m_Read ?? throw new InvalidOperationException("the frame was not read back");
    }

    public void Press(Vector2 at, bool control = false)
    {
        if (control)
            m_Input.Press(KeyCode.LeftControl);
        m_Input.MoveMouse(at);
        m_Input.Press(KeyCode.Mouse0);
        Frames(1);
    }

    public void MoveTo(Vector2 at)
    {
        m_Input.MoveMouse(at);
        Frames(1);
    }

    /// <summary>Lets the button go at <paramref name="at"/> (moving there in the same frame, as a flick does).</summary>
    public void Release(Vector2 at)
    {
        m_Input.MoveMouse(at);
        m_Input.Release(KeyCode.Mouse0);
        m_Input.Release(KeyCode.LeftControl);
        Frames(1);
    }

    /// <summary>Press, move by <paramref name="step"/> a frame, and release one more step on.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames, bool control = false)
    {
        Press(from, control);
        for (int i = 1; i <= frames; i++)
            MoveTo(from + step * i);
        Release(from + step * (frames + 1));
    }

    public void Wheel(float notches)
    {
        m_Input.Scroll(new Vector2(0, notches));
        Frames(1);
    }
}
