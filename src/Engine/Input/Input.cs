using System.Numerics;

namespace Engine;

/// <summary>The frame's keyboard and mouse state, with down and up edges derived between frames.</summary>
public static class Input
{
    private static readonly InputState s_State = new();
    private static readonly HashSet<KeyCode> s_Previous = new();
    private static readonly HashSet<KeyCode> s_Down = new();
    private static readonly HashSet<KeyCode> s_Up = new();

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

    /// <summary>Whether a Control key (the command key on this platform) is held.</summary>
    public static bool CommandHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    public static bool ShiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    internal static void BeginFrame(IInputSource source)
    {
        s_Previous.Clear();
        s_Previous.UnionWith(s_State.Held);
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
    }

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => KeyCode.None,
    };
}
