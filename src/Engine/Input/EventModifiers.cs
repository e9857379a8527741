namespace Engine;

/// <summary>Modifier keys held with a key event. On this platform Control is also the command key.</summary>
[Flags]
public enum EventModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}
