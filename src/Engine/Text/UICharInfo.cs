using System.Numerics;

namespace Engine;

/// <summary>
/// Where one UTF-16 unit of a generated text sits: the cursor position before it (x, and the top of
/// its line as y) and its advance, both in pixels times the scale factor, relative to the pivot.
/// </summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;

    public UICharInfo(Vector2 cursorPos, float charWidth)
    {
        CursorPos = cursorPos;
        CharWidth = charWidth;
    }

    public override readonly string ToString() => $"({CursorPos.X}, {CursorPos.Y}) w {CharWidth}";
}
