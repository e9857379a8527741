namespace Engine;

/// <summary>
/// An on-screen keyboard. A desktop has none: <see cref="IsSupported"/> is false and <see cref="Open"/> answers
/// none until a platform service is installed (tests install a fake and play the user through the keyboard's
/// settable state: its text, selection and status).
/// </summary>
public sealed class TouchScreenKeyboard
{
    private string m_Text;

    public TouchScreenKeyboard(string text, TouchScreenKeyboardType type, bool canGetSelection = true, bool canSetSelection = true)
    {
        m_Text = text ?? string.Empty;
        Type = type;
        CanGetSelection = canGetSelection;
        CanSetSelection = canSetSelection;
        Selection = new RangeInt(m_Text.Length, 0);
    }

    /// <summary>The platform's keyboard service; none on a desktop.</summary>
    public static IOnScreenKeyboard? Platform { get; set; }

    public static bool IsSupported => Platform != null;

    /// <summary>Whether keyboards hide their own text box (the field then draws the text and caret).</summary>
    public static bool HideInput { get; set; }

    public TouchScreenKeyboardType Type { get; }

    public string Text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    /// <summary>Whether the keyboard is open; closing it sets the status to done unless it ended otherwise.</summary>
    public bool Active
    {
        get => Status == TouchScreenKeyboardStatus.Visible;
        set
        {
            if (value)
                Status = TouchScreenKeyboardStatus.Visible;
            else if (Status == TouchScreenKeyboardStatus.Visible)
                Status = TouchScreenKeyboardStatus.Done;
        }
    }

    public TouchScreenKeyboardStatus Status { get; set; } = TouchScreenKeyboardStatus.Visible;

    /// <summary>The selection in the keyboard's text (start and length).</summary>
    public RangeInt Selection { get; set; }

    public bool CanGetSelection { get; }

    public bool CanSetSelection { get; }

    /// <summary>Opens a keyboard through the platform service; none where there is no on-screen keyboard.</summary>
    public static TouchScreenKeyboard? Open(string text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false) =>
        Platform?.Open(text ?? string.Empty, type, autocorrection, multiline, secure);

    internal static void Reset()
    {
        Platform = null;
        HideInput = false;
    }
}
