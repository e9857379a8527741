/*
 * Lists which engine key each Raylib key stands for, in one table built when the type is first
 * used. RaylibInputSource walks it on each poll and also builds its reverse lookup from it, so a
 * key without a row here is not read.
 */
using Engine;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The engine's key codes and Raylib's keyboard keys, side by side.</summary>
internal static class RaylibKeyMap
{
    /// <summary>An array, so that the poll walks it each frame without an enumerator on the heap.</summary>
    public static readonly (KeyCode Key, KeyboardKey Native)[] Keys = Build();

    /// <summary>
    /// Each native key may appear only once: the input source turns the table into a dictionary
    /// keyed by it, and a duplicate would throw there.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] Build()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        // The loops rely on both enums numbering these keys consecutively: i = 7 pairs Alpha7 with
        // Seven.
        for (int i = 0; i < 10; i++)
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++)
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        // Covers F1 to F12, as i runs from 0 to 11.
        for (int i = 0; i < 12; i++)
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }
}
