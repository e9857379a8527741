using System.Numerics;

namespace Engine;

/// <summary>
/// Touches made from the mouse on a desktop: the left button is touch 0; holding Control while it is
/// down adds touch 1 mirrored about the point where the button went down, so dragging pinches; a turn
/// of the wheel makes a short two-finger pinch around the pointer (apart to zoom in, together to zoom
/// out). The right and middle buttons and a mouse that only moves make no touches.
/// </summary>
internal sealed class TouchEmulator
{
    /// <summary>Half the distance between the fingers when a wheel pinch starts, in pixels.</summary>
    public const float WheelPinchHalfSpan = 100f;

    /// <summary>How far each finger moves per notch of the wheel, in pixels.</summary>
    public const float WheelPinchStep = 30f;

    /// <summary>Frames a wheel pinch takes from touch-down to lift.</summary>
    public const int WheelPinchFrames = 6;

    private readonly List<Touch> m_Touches = new();
    private Vector2 m_LastMouse;
    private Vector2 m_PressPoint;
    private bool m_Pressed;
    private Vector2? m_Mirror;

    private int m_WheelFrame = -1;
    private Vector2 m_WheelCentre;
    private float m_WheelSpan;
    private float m_WheelTarget;
    private Vector2 m_WheelLastA;
    private Vector2 m_WheelLastB;

    public IReadOnlyList<Touch> Touches => m_Touches;

    public void Update(Vector2 mouse, bool leftHeld, bool controlHeld, float wheel)
    {
        m_Touches.Clear();
        if (leftHeld || m_Pressed)
        {
            EmulateButton(mouse, leftHeld, controlHeld);
            m_WheelFrame = -1;
        }
        else
        {
            EmulateWheel(mouse, wheel);
        }
        m_LastMouse = mouse;
    }

    public void Reset()
    {
        m_Touches.Clear();
        m_Pressed = false;
        m_Mirror = null;
        m_WheelFrame = -1;
    }

    private void EmulateButton(Vector2 mouse, bool held, bool control)
    {
        if (held && !m_Pressed)
        {
            m_Pressed = true;
            m_PressPoint = mouse;
            m_Touches.Add(new Touch(0, mouse, Vector2.Zero, TouchPhase.Began));
        }
        else if (held)
        {
            var delta = mouse - m_LastMouse;
            m_Touches.Add(new Touch(0, mouse, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else
        {
            m_Pressed = false;
            m_Touches.Add(new Touch(0, mouse, mouse - m_LastMouse, TouchPhase.Ended));
        }
        var mirror = 2f * m_PressPoint - mouse;
        if (held && control)
        {
            if (m_Mirror is Vector2 last)
            {
                var delta = mirror - last;
                m_Touches.Add(new Touch(1, mirror, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                m_Touches.Add(new Touch(1, mirror, Vector2.Zero, TouchPhase.Began));
            }
            m_Mirror = mirror;
        }
        else if (m_Mirror is Vector2 last)
        {
            m_Touches.Add(new Touch(1, last, Vector2.Zero, TouchPhase.Ended));
            m_Mirror = null;
        }
    }

    private void EmulateWheel(Vector2 mouse, float wheel)
    {
        if (wheel != 0f && float.IsFinite(wheel))
        {
            if (m_WheelFrame < 0)
            {
                m_WheelFrame = 0;
                m_WheelCentre = mouse;
                m_WheelSpan = WheelPinchHalfSpan;
                m_WheelTarget = WheelPinchHalfSpan;
            }
            m_WheelTarget = MathF.Max(1f, m_WheelTarget + wheel * WheelPinchStep);
            // Another notch while pinching stretches the pinch instead of starting a new one.
            m_WheelFrame = Math.Min(m_WheelFrame, 1);
        }
        if (m_WheelFrame < 0)
            return;
        var axis = new Vector2(1f, 0f);
        if (m_WheelFrame == 0)
        {
            var a = m_WheelCentre - axis * m_WheelSpan;
            var b = m_WheelCentre + axis * m_WheelSpan;
            m_Touches.Add(new Touch(0, a, Vector2.Zero, TouchPhase.Began));
            m_Touches.Add(new Touch(1, b, Vector2.Zero, TouchPhase.Began));
            m_WheelLastA = a;
            m_WheelLastB = b;
        }
        else if (m_WheelFrame < WheelPinchFrames)
        {
            m_WheelSpan += (m_WheelTarget - m_WheelSpan) / (WheelPinchFrames - m_WheelFrame);
            var a = m_WheelCentre - axis * m_WheelSpan;
            var b = m_WheelCentre + axis * m_WheelSpan;
            m_Touches.Add(new Touch(0, a, a - m_WheelLastA, TouchPhase.Moved));
            m_Touches.Add(new Touch(1, b, b - m_WheelLastB, TouchPhase.Moved));
            m_WheelLastA = a;
            m_WheelLastB = b;
        }
        else
        {
            m_Touches.Add(new Touch(0, m_WheelLastA, Vector2.Zero, TouchPhase.Ended));
            m_Touches.Add(new Touch(1, m_WheelLastB, Vector2.Zero, TouchPhase.Ended));
        }
        m_WheelFrame = m_WheelFrame >= WheelPinchFrames ? -1 : m_WheelFrame + 1;
    }
}
