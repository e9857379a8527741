using System.Numerics;
using Engine;

namespace Ombrel.Console;

/// <summary>
/// Scrolling a console view by dragging anywhere: on a phone one touch, elsewhere the left mouse button.
/// While held, each frame moves the scroll position by how far the pointer moved since the last frame,
/// so the content follows the pointer (screen points grow upward, scroll positions downward).
/// </summary>
public sealed class DragScroll
{
    private Vector2 m_PressPosition;
    private Vector2 m_LastDrag;
    private bool m_Pressed;

    /// <summary>The scroll position after this frame's drag.</summary>
    public Vector2 Apply(Vector2 scroll)
    {
        if (!TryPointer(out var position, out bool began))
        {
            m_Pressed = false;
            m_LastDrag = Vector2.Zero;
            return scroll;
        }
        if (began)
        {
            m_PressPosition = position;
            m_LastDrag = Vector2.Zero;
            m_Pressed = true;
        }
        if (!m_Pressed)
            return scroll;
        var drag = position - m_PressPosition;
        if (drag.X != 0f)
            scroll.X -= drag.X - m_LastDrag.X;
        if (drag.Y != 0f)
            scroll.Y += drag.Y - m_LastDrag.Y;
        m_LastDrag = drag;
        return scroll;
    }

    /// <summary>Where the pointer is while it is down, and whether it went down this frame.</summary>
    private static bool TryPointer(out Vector2 position, out bool began)
    {
        if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            position = default;
            began = false;
            if (Input.TouchCount != 1)
                return false;
            var touch = Input.GetTouch(0);
            position = touch.Position;
            began = touch.Phase == TouchPhase.Began;
            return touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        position = Input.MousePosition;
        began = Input.GetMouseButtonDown(0);
        return began || Input.GetMouseButton(0);
    }
}
