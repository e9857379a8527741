/*
 * Holds the text box's settings, its text and caret positions, and the properties through which
 * other code changes them. Most setters compare first and, on a real change, ask just for the
 * follow-up needed: UpdateLabel where the shown text depends on the value, MarkGeometryAsDirty
 * where the caret or highlight does. A content type writes line type, input type, keyboard and
 * validation together, and changing one of those by hand usually turns the content type into
 * Custom. The typing, keyboard and selection code all share m_Text and the two caret positions,
 * which must stay within its length.
 */
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The framework's editable text box. It shows its text through a <see cref="KText"/>, takes keys and typed
/// characters (or a phone's on-screen keyboard), validates characters by content type, and draws its own caret
/// and selection highlight behind the text. Setting <see cref="text"/> from code never calls the value-changed
/// callback; every edit by the user does, and every end of editing calls the end-of-edit callback. An emoji
/// switch strips emoji from text set through <see cref="text"/> (off) or shows the whole text (on).
/// </summary>
public partial class KInputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler, ICanvasElement, ILayoutElement
{
    /// <summary>
    /// EnforceContentType turns each value except Custom into four settings. The choice is kept in
    /// a serialized field, so renumbering the members would change what saved fields mean.
    /// </summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    /// <summary>
    /// Decides how ActivateInputFieldInternal opens the on-screen keyboard: with autocorrection,
    /// with secure entry, or with neither.
    /// </summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>
    /// Picks the rule in Validate, unless a custom validator is set, which takes its place. Integer
    /// and Decimal share ValidateNumber, where Decimal additionally allows one '.'.
    /// </summary>
    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    /// <summary>
    /// SingleLine makes SetText remove line feeds and tabs. MultiLineSubmit ends the edit at a line
    /// feed from the on-screen keyboard, while MultiLineNewline keeps it as text.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum EditState
    {
        Continue = 0,
        Finish = 1,
    }

    /// <summary>
    /// Gets the text so far, the index where the character would go and the character; returns the
    /// character to use, which may differ, or 0 to reject it. It can run for a whole text again,
    /// since SetText and TakeKeyboardText offer every character in turn.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public const string LOG_BAD_KEYBOARD_TYPE =
        "Invalid InputField.keyboardType value set. TouchScreenKeyboardType.NintendoNetworkAccount only applies to the Wii U. InputField.keyboardType will default to TouchScreenKeyboardType.Default .";

    /// <summary>
    /// Append refuses a typed character once the text is this long, whatever characterLimit says.
    /// </summary>
    public const int k_MaxTextLength = 16382;
    public const float kHScrollSpeed = 0.05f;
    public const float kVScrollSpeed = 0.1f;
    /// <summary>
    /// ValidateEmail accepts these at any position and in any number; '@' and '.' are absent
    /// because they have rules of their own there.
    /// </summary>
    public const string kEmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    /// <summary>
    /// Word jumps land one past one of these: in "ab cd" a jump forward from 0 and a jump back from
    /// 5 both reach 3.
    /// </summary>
    private static readonly char[] kSeparators = { ' ', '.', ',', '\t', '\r', '\n' };

    /// <summary>
    /// Set while an edit uses the on-screen keyboard and null otherwise; while it is set, SetText
    /// copies each new text to it.
    /// </summary>
    private TouchScreenKeyboard? m_Keyboard;
    /// <summary>
    /// May be missing or destroyed, so uses are guarded by IsAlive. Replace it through
    /// textComponent, which also moves the callbacks.
    /// </summary>
    [SerializeField] protected KText? m_TextComponent;
    [SerializeField] protected Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private InputType m_InputType = InputType.Standard;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private TouchScreenKeyboardType m_KeyboardType = TouchScreenKeyboardType.Default;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private bool m_HideMobileInput;
    [SerializeField] private CharacterValidation m_CharacterValidation = CharacterValidation.None;
    [SerializeField] private int m_CharacterLimit;
    /// <summary>
    /// Holds one callback, not a list. SendOnEndEdit logs an exception it throws, so
    /// DeactivateInputField still finishes.
    /// </summary>
    private Action? m_OnEndEdit;
    private Action<string>? m_OnValueChanged;
    private OnValidateInput? m_OnValidateInput;
    /// <summary>
    /// Used when m_CustomCaretColor is on or there is no live text component; otherwise the caret
    /// takes the text's colour.
    /// </summary>
    [SerializeField] private Color m_CaretColor = new(0.19607843f, 0.19607843f, 0.19607843f, 1f);
    [SerializeField] private bool m_CustomCaretColor;
    [SerializeField] private Color m_SelectionColor = new(0.65882355f, 0.80784315f, 1f, 0.7529412f);
    /// <summary>
    /// The caret positions index its UTF-16 units, so a surrogate pair takes two positions. Code
    /// that shortens it must bring both positions back into range.
    /// </summary>
    [SerializeField] protected string m_Text = string.Empty;
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private bool m_ReadOnly;
    /// <summary>
    /// The selection's fixed end, from 0 to the text's length. It may lie before or after
    /// m_CaretSelectPosition, so code that needs a range takes the minimum and maximum; equal
    /// values mean nothing is selected.
    /// </summary>
    protected int m_CaretPosition;
    /// <summary>
    /// The selection's moving end, from which word jumps start and which caretPosition reports.
    /// </summary>
    protected int m_CaretSelectPosition;
    [SerializeField] protected bool m_SupportEmoji;

    public KText? textComponent
    {
        get => m_TextComponent;
        set
        {
            if (ReferenceEquals(m_TextComponent, value))
                return;
            // Has to come before the assignment, or the old component would keep calling this
            // field when it gets dirty.
            UnhookTextComponent();
            m_TextComponent = value;
            HookTextComponent();
            // The new component has its own overflow mode, so the one that suits the line type is
            // applied again.
            EnforceTextHOverflow();
        }
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            if (ReferenceEquals(m_Placeholder, value))
                return;
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>A preset of line type, input type, keyboard and validation (Custom keeps them).</summary>
    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            // SetValue reports whether the value changed, so assigning the current content type
            // again does not reapply its preset.
            if (!SetProperty.SetValue(ref m_ContentType, value))
                return;
            EnforceContentType();
            // Needed after the preset, which may have changed a multi-line field to a single line.
            EnforceTextHOverflow();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            if (!SetProperty.SetValue(ref m_LineType, value))
                return;
            // Those three leave the line type free, while the other presets demand a single line
            // and so no longer describe the field. A Password field made multi-line becomes Custom
            // but keeps its Password input type.
            if (m_ContentType is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Custom))
                m_ContentType = ContentType.Custom;
            EnforceTextHOverflow();
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            // A separately chosen input type no longer matches a preset, so the content type
            // becomes Custom; assigning the same value changes nothing.
            if (SetProperty.SetValue(ref m_InputType, value))
                SetToCustom();
        }
    }

    public TouchScreenKeyboardType keyboardType
    {
        get => m_KeyboardType;
        set
        {
            if (value == TouchScreenKeyboardType.NintendoNetworkAccount)
                Log.Warning(LOG_BAD_KEYBOARD_TYPE, this);
            if (SetProperty.SetValue(ref m_KeyboardType, value))
                SetToCustom();
        }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            // Applies to characters offered from now on; the text already there is not validated
            // again here.
            if (SetProperty.SetValue(ref m_CharacterValidation, value))
                SetToCustom();
        }
    }

    /// <summary>The longest text the user may enter; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Negative limits are stored as 0, meaning no limit. The clamped value is what gets
            // compared, so -5 on an unlimited field counts as no change.
            if (SetProperty.SetValue(ref m_CharacterLimit, Math.Max(0, value)))
                UpdateLabel();
        }
    }

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            if (SetProperty.SetValue(ref m_AsteriskChar, value))
                UpdateLabel();
        }
    }

    public OnValidateInput? onValidateInput
    {
        get => m_OnValidateInput;
        set => m_OnValidateInput = value;
    }

    /// <summary>
    /// Stops typing, pasting, deleting and text from the on-screen keyboard, but not SetText, and
    /// the field can still be focused.
    /// </summary>
    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public bool multiLine => m_LineType is LineType.MultiLineSubmit or LineType.MultiLineNewline;

    /// <summary>Whether the field is being edited.</summary>
    public bool isFocused => m_AllowInput;

    /// <summary>
    /// Keeps the result of the last edit until the next one starts.
    /// </summary>
    public bool wasCanceled => m_WasCanceled;

    /// <summary>The keyboard's own text box is hidden on phones when asked; a desktop always draws the field itself.</summary>
    public bool shouldHideMobileInput
    {
        // Off phones this is true whatever was set. FollowKeyboard tests m_HideMobileInput itself,
        // so there the stored choice counts.
        get => !IsPhone || m_HideMobileInput;
        set => m_HideMobileInput = value;
    }

    /// <summary>
    /// Constant, so every selection of the field asks for an edit.
    /// </summary>
    public bool shouldActivateOnSelect => true;

    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set
        {
            // SetValue comes first so the rate is stored even when no edit is running; the caret
            // is touched only during one.
            if (SetProperty.SetValue(ref m_CaretBlinkRate, value) && m_AllowInput)
                SetCaretActive();
        }
    }

    public int caretWidth
    {
        get => m_CaretWidth;
        set
        {
            if (SetProperty.SetValue(ref m_CaretWidth, value))
                MarkGeometryAsDirty();
        }
    }

    public Color caretColor
    {
        get => m_CustomCaretColor ? m_CaretColor : m_TextComponent.IsAlive() ? m_TextComponent.Color : m_CaretColor;
        set
        {
            // Changes the stored colour without turning customCaretColor on, so a caret that
            // follows the text's colour looks the same afterwards.
            if (SetProperty.SetValue(ref m_CaretColor, value))
                MarkGeometryAsDirty();
        }
    }

    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set
        {
            if (SetProperty.SetValue(ref m_CustomCaretColor, value))
                MarkGeometryAsDirty();
        }
    }

    public Color selectionColor
    {
        get => m_SelectionColor;
        set
        {
            if (SetProperty.SetValue(ref m_SelectionColor, value))
                MarkGeometryAsDirty();
        }
    }

    /// <summary>The caret: the focus position plus the length of the text being composed.</summary>
    public int caretPosition
    {
        get => m_CaretSelectPosition + InputMethod.CompositionString.Length;
        set
        {
            // Giving both ends the same index removes any selection. While text is being composed,
            // both setters ignore the value.
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    public int selectionAnchorPosition
    {
        // Counts the composed text, which is not yet in m_Text: position 3 with 2 characters in
        // composition reads as 5. The stored field holds the index into m_Text.
        get => m_CaretPosition + InputMethod.CompositionString.Length;
        set
        {
            // Moving an end during composition would shift the place the composed text belongs to,
            // so the request is silently ignored.
            if (InputMethod.CompositionString.Length != 0)
                return;
            m_CaretPosition = ClampPos(value);
        }
    }

    public int selectionFocusPosition
    {
        get => m_CaretSelectPosition + InputMethod.CompositionString.Length;
        set
        {
            if (InputMethod.CompositionString.Length != 0)
                return;
            m_CaretSelectPosition = ClampPos(value);
        }
    }

    public bool GetInteractable() => Interactable;

    public void SetInteractable(bool value) => Interactable = value;

    /// <summary>Sets the value-changed callback, replacing the one before.</summary>
    public void AddOnValueChangedListener(Action<string>? action) => m_OnValueChanged = action;

    /// <summary>Sets the end-of-edit callback, replacing the one before.</summary>
    public void AddOnEndEditListener(Action? action) => m_OnEndEdit = action;

    /// <summary>The emoji switch of the field and of its text component.</summary>
    public void SupportEmoji(bool support)
    {
        // Stored even without a text component; OnEnable passes it on later. The present text
        // stays as it is, since stripping happens in SetText.
        m_SupportEmoji = support;
        if (m_TextComponent.IsAlive())
            m_TextComponent.SupportEmoji(support);
    }

    public bool IsSupportEmoji => m_SupportEmoji;

    /// <summary>
    /// Asks for the platform, whereas InPlaceEditing asks whether an on-screen keyboard is
    /// supported; the two can differ.
    /// </summary>
    private static bool IsPhone => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// The upper bound is the length itself, as the caret may stand after the last character: in
    /// "abc", 7 becomes 3 and -1 becomes 0.
    /// </summary>
    private int ClampPos(int pos) => Math.Clamp(pos, 0, m_Text.Length);

    private void SetToCustom()
    {
        if (m_ContentType != ContentType.Custom)
            m_ContentType = ContentType.Custom;
    }

    private void EnforceContentType()
    {
        // Custom has no case, so all four settings stay as they are. Standard and Autocorrected
        // pass the current line type back in, which leaves it unchanged.
        switch (m_ContentType)
        {
            case ContentType.Standard:
                Preset(m_LineType, InputType.Standard, TouchScreenKeyboardType.Default, CharacterValidation.None);
                break;
            case ContentType.Autocorrected:
                Preset(m_LineType, InputType.AutoCorrect, TouchScreenKeyboardType.Default, CharacterValidation.None);
                break;
            case ContentType.IntegerNumber:
                Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NamePhonePad, CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.EmailAddress, CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                Preset(LineType.SingleLine, InputType.Password, TouchScreenKeyboardType.Default, CharacterValidation.None);
                break;
            case ContentType.Pin:
                Preset(LineType.SingleLine, InputType.Password, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer);
                break;
        }
    }

    /// <summary>
    /// Writes the fields, not the properties, whose setters would turn the content type just chosen
    /// into Custom. The overflow mode is not updated here, so the contentType setter does it
    /// afterwards.
    /// </summary>
    private void Preset(LineType line, InputType input, TouchScreenKeyboardType keyboard, CharacterValidation validation)
    {
        m_LineType = line;
        m_InputType = input;
        m_KeyboardType = keyboard;
        m_CharacterValidation = validation;
    }

    /// <summary>Multi-line fields wrap their text; single-line fields let it run on.</summary>
    private void EnforceTextHOverflow()
    {
        // Without a live component nothing is lost, since the textComponent setter calls this
        // again for a new one.
        if (m_TextComponent.IsAlive())
            m_TextComponent.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }
}
