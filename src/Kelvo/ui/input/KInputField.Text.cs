using Engine;

namespace Kelvo.UI;

// The value: setting it from code, validating characters, inserting and deleting as the user types.
public partial class KInputField
{
    /// <summary>
    /// The value. Setting it from code cleans it (emoji stripped unless the emoji switch is on, character 0 and,
    /// in single-line fields, line feeds and tabs removed), validates it character by character when the field
    /// validates, cuts it to the character limit and updates the label; it never calls the value-changed callback.
    /// </summary>
    public string text
    {
        get => m_Text;
        set => SetText(value);
    }

    public string GetText() => m_Text;

    public void SetText(string? val)
    {
        if (string.Equals(m_Text, val, StringComparison.Ordinal))
            return;
        string value = val ?? string.Empty;
        if (!m_SupportEmoji)
            value = UIHelper.FormatStringNoEmoji(value);
        value = value.Replace("\0", string.Empty);
        if (m_LineType == LineType.SingleLine)
            value = value.Replace("\n", string.Empty).Replace("\t", string.Empty);
        if (m_OnValidateInput != null || m_CharacterValidation != CharacterValidation.None)
        {
            // Characters are offered until the limit is reached, so rejected ones do not use it up.
            m_Text = string.Empty;
            m_CaretPosition = m_CaretSelectPosition = value.Length;
            var validated = new System.Text.StringBuilder(value.Length);
            for (int i = 0; i < value.Length && (m_CharacterLimit <= 0 || validated.Length < m_CharacterLimit); i++)
            {
                char c = ValidateChar(validated.ToString(), validated.Length, value[i]);
                if (c != 0)
                    validated.Append(c);
            }
            m_Text = validated.ToString();
        }
        else
        {
            m_Text = m_CharacterLimit > 0 && value.Length > m_CharacterLimit ? value[..m_CharacterLimit] : value;
        }
        if (m_Keyboard != null)
            m_Keyboard.Text = m_Text;
        m_CaretPosition = ClampPos(m_CaretPosition);
        m_CaretSelectPosition = ClampPos(m_CaretSelectPosition);
        UpdateLabel();
    }

    /// <summary>
    /// Whether a character may go into <paramref name="text"/> at <paramref name="pos"/>, and as what (0 rejects).
    /// Always accepts when the field does not validate or is disabled.
    /// </summary>
    protected char Validate(string text, int pos, char ch)
    {
        if (m_CharacterValidation == CharacterValidation.None || !IsActiveAndEnabled)
            return ch;
        return m_CharacterValidation switch
        {
            CharacterValidation.Integer or CharacterValidation.Decimal => ValidateNumber(text, pos, ch),
            CharacterValidation.Alphanumeric => IsAsciiLetterOrDigit(ch) ? ch : '\0',
            CharacterValidation.Name => ValidateName(text, pos, ch),
            CharacterValidation.EmailAddress => ValidateEmail(text, pos, ch),
            _ => '\0',
        };
    }

    /// <summary>The custom validator when set, else <see cref="Validate"/>.</summary>
    private char ValidateChar(string text, int pos, char ch) => m_OnValidateInput != null ? m_OnValidateInput(text, pos, ch) : Validate(text, pos, ch);

    private char ValidateNumber(string text, int pos, char ch)
    {
        bool cursorBeforeDash = pos == 0 && text.Length > 0 && text[0] == '-';
        bool dashInSelection = text.Length > 0 && text[0] == '-'
            && ((m_CaretPosition == 0 && m_CaretSelectPosition > 0) || (m_CaretSelectPosition == 0 && m_CaretPosition > 0));
        bool selectionAtStart = m_CaretPosition == 0 || m_CaretSelectPosition == 0;
        if (cursorBeforeDash && !dashInSelection)
            return '\0';
        if (ch is >= '0' and <= '9')
            return ch;
        if (ch == '-' && (pos == 0 || selectionAtStart))
            return ch;
        if (ch == '.' && m_CharacterValidation == CharacterValidation.Decimal && !text.Contains('.'))
            return ch;
        return '\0';
    }

    private static char ValidateName(string text, int pos, char ch)
    {
        if (char.IsLetter(ch))
        {
            if (char.IsLower(ch) && (pos == 0 || text[pos - 1] == ' '))
                return char.ToUpperInvariant(ch);
            if (char.IsUpper(ch) && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'')
                return char.ToLowerInvariant(ch);
            return ch;
        }
        bool besideSeparator = (pos > 0 && text[pos - 1] is ' ' or '\'') || (pos < text.Length && text[pos] is ' ' or '\'');
        if (ch == '\'' && !text.Contains('\'') && !besideSeparator)
            return ch;
        if (ch == ' ' && !besideSeparator)
            return ch;
        return '\0';
    }

    private static char ValidateEmail(string text, int pos, char ch)
    {
        if (IsAsciiLetterOrDigit(ch))
            return ch;
        if (ch == '@' && !text.Contains('@'))
            return ch;
        if (kEmailSpecialCharacters.Contains(ch))
            return ch;
        if (ch == '.')
        {
            if (text.Length == 0)
                return ch;
            char at = text[Math.Clamp(pos, 0, text.Length - 1)];
            char next = text[Math.Clamp(pos + 1, 0, text.Length - 1)];
            return at != '.' && next != '.' ? ch : '\0';
        }
        return '\0';
    }

    private static bool IsAsciiLetterOrDigit(char ch) => ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9';

    /// <summary>Offers each printable character (and tab, line feed, carriage return) of a pasted text as if typed.</summary>
    protected virtual void Append(string input)
    {
        if (m_ReadOnly || !InPlaceEditing)
            return;
        foreach (char c in input)
        {
            if (c >= ' ' || c is '\t' or '\r' or '\n')
                Append(c);
        }
    }

    /// <summary>A typed character: validated at the selection's start, then inserted in place of the selection.</summary>
    protected virtual void Append(char input)
    {
        if (m_ReadOnly || m_Text.Length >= k_MaxTextLength || !InPlaceEditing)
            return;
        int insertionPoint = Math.Min(selectionFocusPosition, selectionAnchorPosition);
        input = ValidateChar(m_Text, insertionPoint, input);
        if (input == 0)
            return;
        Insert(input);
    }

    private void Insert(char c)
    {
        if (m_ReadOnly)
            return;
        DeleteSelection();
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
            return;
        m_Text = m_Text.Insert(m_CaretPosition, c.ToString());
        m_CaretPosition = m_CaretSelectPosition = m_CaretPosition + 1;
        SendOnValueChanged();
    }

    private bool HasTextSelection => m_CaretPosition != m_CaretSelectPosition;

    private void DeleteSelection()
    {
        if (!HasTextSelection)
            return;
        int start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        int end = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        m_Text = m_Text.Remove(start, end - start);
        m_CaretPosition = m_CaretSelectPosition = start;
    }

    private string SelectedText()
    {
        if (!HasTextSelection)
            return string.Empty;
        int start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        int end = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        return m_Text[start..end];
    }

    /// <summary>Deletes the selection, or the character (a surrogate pair counts as one) before the caret.</summary>
    private void Backspace()
    {
        if (m_ReadOnly)
            return;
        if (HasTextSelection)
        {
            DeleteSelection();
        }
        else if (m_CaretPosition > 0)
        {
            int start = PreviousCharacter(m_CaretPosition);
            m_Text = m_Text.Remove(start, m_CaretPosition - start);
            m_CaretPosition = m_CaretSelectPosition = start;
        }
        else
        {
            return;
        }
        SendOnValueChangedAndUpdateLabel();
    }

    /// <summary>Deletes the selection, or the character (a surrogate pair counts as one) after the caret.</summary>
    private void ForwardSpace()
    {
        if (m_ReadOnly)
            return;
        if (HasTextSelection)
        {
            DeleteSelection();
        }
        else if (m_CaretPosition < m_Text.Length)
        {
            m_Text = m_Text.Remove(m_CaretPosition, NextCharacter(m_CaretPosition) - m_CaretPosition);
        }
        else
        {
            return;
        }
        SendOnValueChangedAndUpdateLabel();
    }

    /// <summary>The index one character before <paramref name="pos"/>, stepping over a whole surrogate pair.</summary>
    private int PreviousCharacter(int pos)
    {
        if (pos <= 0)
            return 0;
        return pos >= 2 && char.IsLowSurrogate(m_Text[pos - 1]) && char.IsHighSurrogate(m_Text[pos - 2]) ? pos - 2 : pos - 1;
    }

    /// <summary>The index one character after <paramref name="pos"/>, stepping over a whole surrogate pair.</summary>
    private int NextCharacter(int pos)
    {
        if (pos >= m_Text.Length)
            return m_Text.Length;
        return pos + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[pos]) && char.IsLowSurrogate(m_Text[pos + 1]) ? pos + 2 : pos + 1;
    }

    /// <summary>One past the next separator after the caret (the end when there is none).</summary>
    private int FindNextWordBegin()
    {
        if (m_CaretSelectPosition + 1 >= m_Text.Length)
            return m_Text.Length;
        int separator = m_Text.IndexOfAny(kSeparators, m_CaretSelectPosition + 1);
        return separator == -1 ? m_Text.Length : separator + 1;
    }

    /// <summary>One past the last separator at or before caret − 2 (0 when the caret is below 2).</summary>
    private int FindPrevWordBegin()
    {
        if (m_CaretSelectPosition - 2 < 0)
            return 0;
        int separator = m_Text.LastIndexOfAny(kSeparators, m_CaretSelectPosition - 2);
        return separator == -1 ? 0 : separator + 1;
    }

    private void SendOnValueChanged()
    {
        var action = m_OnValueChanged;
        if (action == null)
            return;
        try
        {
            action(m_Text);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private void SendOnValueChangedAndUpdateLabel()
    {
        SendOnValueChanged();
        UpdateLabel();
    }

    private void SendOnEndEdit()
    {
        var action = m_OnEndEdit;
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }
}
