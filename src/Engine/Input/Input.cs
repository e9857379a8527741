using System.Numerics;

namespace Engine;

/// <summary>
/// The frame's keyboard, mouse and touch state, with down and up edges derived between frames. Touches
/// are the platform's when it reports any; otherwise, while <see cref="SimulateTouchesWithMouse"/> is on,
/// they are made from the mouse (see the touch emulation: left button, Control-drag pinch, wheel pinch),
/// so touch-driven gestures work on a desktop. The UI event system reads the mouse as a mouse.
/// </summary>
public static class Input
{
    private static readonly InputState s_State = new();
    private static readonly HashSet<KeyCode> s_Previous = new();
    private static readonly HashSet<KeyCode> s_Down = new();
    private static readonly HashSet<KeyCode> s_Up = new();
    private static readonly TouchEmulator s_Emulator = new();
    private static readonly List<Touch> s_Touches = new();
    private static readonly List<KeyEvent> s_KeyEvents = new();

    public static Vector2 MousePosition => s_State.MousePosition;
    public static Vector2 MouseScrollDelta => s_State.MouseScrollDelta;
    public static bool MousePresent => s_State.MousePresent;

    /// <summary>The characters typed this frame, in order.</summary>
    public static string InputString { get; private set; } = string.Empty;

    public static bool GetKey(KeyCode key) => s_State.Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_Up.Contains(key);

    /// <summary>Pressed this frame, or repeated by the keyboard's auto-repeat while held.</summary>
    public static bool GetKeyDownOrRepeat(KeyCode key) => s_Down.Contains(key) || s_State.Repeated.Contains(key);

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    public static bool AnyKeyDown => s_Down.Count > 0;

    /// <summary>Whether the mouse makes touches when the platform reports none (on by default).</summary>
    public static bool SimulateTouchesWithMouse { get; set; } = true;

    /// <summary>Whether the platform itself reported the touches of this frame.</summary>
    public static bool TouchesAreReal { get; private set; }

    public static int TouchCount => s_Touches.Count;

    public static IReadOnlyList<Touch> Touches => s_Touches;

    /// <summary>The touch at an index of this frame; a default (ended) touch when out of range.</summary>
    public static Touch GetTouch(int index) =>
        (uint)index < (uint)s_Touches.Count ? s_Touches[index] : new Touch(-1, Vector2.Zero, Vector2.Zero, TouchPhase.Ended);

    /// <summary>The key-down events (repeats included) of this frame in key order, then the typed UTF-16 units in order.</summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => s_KeyEvents;

    public static EventModifiers Modifiers
    {
        get
        {
            var modifiers = EventModifiers.None;
            if (ShiftHeld)
                modifiers |= EventModifiers.Shift;
            if (CommandHeld)
                modifiers |= EventModifiers.Control | EventModifiers.Command;
            if (GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt))
                modifiers |= EventModifiers.Alt;
            return modifiers;
        }
    }

    /// <summary>Whether a Control key (the command key on this platform) is held.</summary>
    public static bool CommandHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    public static bool ShiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    internal static void BeginFrame(IInputSource source)
    {
        s_Previous.Clear();
        // Walked directly: UnionWith takes the set as a sequence and boxes its enumerator while a key is held.
        foreach (var key in s_State.Held)
            s_Previous.Add(key);
        s_State.BeginFrame();
        source.Poll(s_State);
        s_Down.Clear();
        s_Up.Clear();
        foreach (var key in s_State.Held)
        {
            if (!s_Previous.Contains(key))
                s_Down.Add(key);
        }
        foreach (var key in s_Previous)
        {
            if (!s_State.Held.Contains(key))
                s_Up.Add(key);
        }
        InputString = s_State.TypedText.ToString();
        UpdateTouches();
        UpdateKeyEvents();
    }

    private static void UpdateTouches()
    {
        s_Touches.Clear();
        TouchesAreReal = s_State.Touches.Count > 0;
        if (TouchesAreReal)
        {
            s_Touches.AddRange(s_State.Touches);
            s_Emulator.Reset();
            return;
        }
        if (!SimulateTouchesWithMouse)
            return;
        s_Emulator.Update(s_State.MousePosition, GetMouseButton(0), CommandHeld, s_State.MouseScrollDelta.Y);
        s_Touches.AddRange(s_Emulator.Touches);
    }

    private static void UpdateKeyEvents()
    {
        s_KeyEvents.Clear();
        var modifiers = Modifiers;
        if (s_Down.Count == 0 && s_State.Repeated.Count == 0 && InputString.Length == 0)
            return;
        var keys = ListPool<KeyCode>.Rent();
        foreach (var key in s_Down)
            keys.Add(key);
        foreach (var key in s_State.Repeated)
        {
            if (!s_Down.Contains(key))
                keys.Add(key);
        }
        keys.Sort();
        foreach (var key in keys)
        {
            if (key < KeyCode.Mouse0)
                s_KeyEvents.Add(new KeyEvent(key, '\0', modifiers, IsRepeat: !s_Down.Contains(key)));
        }
        ListPool<KeyCode>.Return(keys);
        foreach (char unit in InputString)
            s_KeyEvents.Add(new KeyEvent(KeyCode.None, unit, modifiers, false));
    }

    internal static void Reset()
    {
        s_State.Held.Clear();
        s_State.BeginFrame();
        s_State.MousePosition = Vector2.Zero;
        s_Previous.Clear();
        s_Down.Clear();
        s_Up.Clear();
        InputString = string.Empty;
        s_Touches.Clear();
        s_KeyEvents.Clear();
        s_Emulator.Reset();
        SimulateTouchesWithMouse = true;
        TouchesAreReal = false;
    }

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => KeyCode.None,
    };
}
