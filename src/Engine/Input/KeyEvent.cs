namespace Engine;

/// <summary>
/// A keyboard event of the frame: a key going down (or repeating while held) with the modifiers, or
/// one typed UTF-16 unit (<see cref="Key"/> is <see cref="KeyCode.None"/> then).
/// </summary>
public readonly record struct KeyEvent(KeyCode Key, char Character, EventModifiers Modifiers, bool IsRepeat)
{
    public bool IsCharacter => Key == KeyCode.None && Character != '\0';

    public bool Shift => (Modifiers & EventModifiers.Shift) != 0;

    /// <summary>Control, the command key here (copy, paste, select all).</summary>
    public bool Command => (Modifiers & EventModifiers.Command) != 0;
}
