/*
 * Turns the key events of a frame into edits, caret moves and clipboard actions. OnUpdateSelected
 * passes the events to KeyPressed, stops and deactivates the field when one returns Finish, and
 * refreshes the label once at the end. Characters go through TypeCharacter and IsValidChar before
 * Append. The moves share two positions: m_CaretSelectPosition is the end that moves and
 * m_CaretPosition the anchor, which stays put while shift is held; when they are equal there is no
 * selection.
 */
using Engine;

namespace Kelvo.UI;

// Keys and typed characters while editing.
public partial class KInputField
{
    /// <summary>Takes the frame's key downs (repeats included) and typed characters while editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
            return;
        bool consumed = false;
        foreach (var keyEvent in Input.KeyEvents)
        {
            consumed = true;
            if (KeyPressed(keyEvent) == EditState.Finish)
            {
                // Events after the finishing one are left unhandled, since the field is no longer
                // being edited.
                DeactivateInputField();
                break;
            }
        }
        // One refresh covers all events of the frame, including moves such as SelectAll that do
        // not update the label themselves.
        if (consumed)
            UpdateLabel();
        eventData.Use();
    }

    /// <summary>One key down or typed character: editing keys, clipboard commands, or a character to insert.</summary>
    protected EditState KeyPressed(KeyEvent evt)
    {
        // Shift or Alt turns a command back into ordinary input: the guarded cases below do not
        // match, and the event ends at TypeCharacter.
        bool command = evt.Command && !evt.Shift && (evt.Modifiers & EventModifiers.Alt) == 0;
        switch (evt.Key)
        {
            case KeyCode.Backspace:
                Backspace();
                return EditState.Continue;
            case KeyCode.Delete:
                ForwardSpace();
                return EditState.Continue;
            case KeyCode.Home:
                MoveTextStart(evt.Shift);
                return EditState.Continue;
            case KeyCode.End:
                MoveTextEnd(evt.Shift);
                return EditState.Continue;
            case KeyCode.A when command:
                SelectAll();
                return EditState.Continue;
            case KeyCode.C when command:
                // A password field puts an empty string on the clipboard, so its text does not
                // leave the field this way.
                Clipboard.Text = m_InputType != InputType.Password ? SelectedText() : string.Empty;
                return EditState.Continue;
            case KeyCode.V when command:
                Append(Clipboard.Text);
                return EditState.Continue;
            case KeyCode.X when command:
                Clipboard.Text = m_InputType != InputType.Password ? SelectedText() : string.Empty;
                // A read-only field still copies on cut but keeps its text.
                if (!m_ReadOnly)
                {
                    DeleteSelection();
                    SendOnValueChangedAndUpdateLabel();
                }
                return EditState.Continue;
            case KeyCode.LeftArrow:
                MoveLeft(evt.Shift, evt.Command);
                return EditState.Continue;
            case KeyCode.RightArrow:
                MoveRight(evt.Shift, evt.Command);
                return EditState.Continue;
            case KeyCode.UpArrow:
                MoveUp(evt.Shift);
                return EditState.Continue;
            case KeyCode.DownArrow:
                MoveDown(evt.Shift);
                return EditState.Continue;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                // Only the MultiLineNewline type takes Return as a line feed; the other line types
                // end editing.
                if (m_LineType != LineType.MultiLineNewline)
                    return EditState.Finish;
                TypeCharacter('\n');
                return EditState.Continue;
            case KeyCode.Escape:
                // Set before Finish is returned, so the flag is in place when OnUpdateSelected
                // calls DeactivateInputField.
                m_WasCanceled = true;
                return EditState.Finish;
            case KeyCode.Tab:
                TypeCharacter('\t');
                return EditState.Continue;
        }
        TypeCharacter(evt.Character);
        return EditState.Continue;
    }

    private void TypeCharacter(char c)
    {
        // A single-line field drops tabs and line breaks here, so the Tab key has no effect on its
        // text.
        if (!multiLine && c is '\t' or '\r' or '\n')
            return;
        if (c == '\r' || c == 3)
            c = '\n';
        // An event without a character can still arrive while text is being composed; the label is
        // then refreshed to show the composition.
        if (IsValidChar(c))
            Append(c);
        else if (c == 0 && InputMethod.CompositionString.Length > 0)
            UpdateLabel();
    }

    /// <summary>A character the text can show: tab and line feed always, DEL and 0 never, others when the font has them.</summary>
    private bool IsValidChar(char c)
    {
        if (c == 0 || c == 127)
            return false;
        if (c is '\t' or '\n')
            return true;
        // Surrogate halves arrive one char at a time, so the emoji switch decides and the font is
        // not asked.
        if (char.IsSurrogate(c))
            return m_SupportEmoji;
        return m_TextComponent.IsAlive() && m_TextComponent.font is { } font && font.HasCharacter(c);
    }

    public void SelectAll()
    {
        // The anchor goes to the end and the moving end to the start: for "hello" they are 5 and
        // 0, so a following shift+right shrinks the selection from the front.
        m_CaretPosition = m_Text.Length;
        m_CaretSelectPosition = 0;
    }

    public void MoveTextStart(bool shift)
    {
        m_CaretSelectPosition = 0;
        if (!shift)
            m_CaretPosition = 0;
        UpdateLabel();
    }

    public void MoveTextEnd(bool shift)
    {
        m_CaretSelectPosition = m_Text.Length;
        if (!shift)
            m_CaretPosition = m_CaretSelectPosition;
        UpdateLabel();
    }

    private void MoveLeft(bool shift, bool ctrl)
    {
        if (HasTextSelection && !shift)
        {
            // Without shift, a selection collapses to its lower edge and the caret takes no
            // further step: from 3 and 8 it lands on 3, not 2.
            m_CaretPosition = m_CaretSelectPosition = Math.Min(m_CaretPosition, m_CaretSelectPosition);
            return;
        }
        int position = ctrl ? FindPrevWordBegin() : PreviousCharacter(m_CaretSelectPosition);
        MoveFocus(position, shift);
    }

    private void MoveRight(bool shift, bool ctrl)
    {
        if (HasTextSelection && !shift)
        {
            m_CaretPosition = m_CaretSelectPosition = Math.Max(m_CaretPosition, m_CaretSelectPosition);
            return;
        }
        int position = ctrl ? FindNextWordBegin() : NextCharacter(m_CaretSelectPosition);
        MoveFocus(position, shift);
    }

    /// <summary>
    /// A single-line field has no line above, so up jumps to the start of the text, and down to its
    /// end.
    /// </summary>
    private void MoveUp(bool shift) => MoveFocus(multiLine ? LineUpCharacterPosition(m_CaretSelectPosition, goToFirstChar: true) : 0, shift);

    private void MoveDown(bool shift) => MoveFocus(multiLine ? LineDownCharacterPosition(m_CaretSelectPosition, goToLastChar: true) : m_Text.Length, shift);

    private void MoveFocus(int position, bool shift)
    {
        // Clamping here lets callers pass positions outside the text. The label is not refreshed,
        // so the caller must do that for the draw window to follow.
        m_CaretSelectPosition = ClampPos(position);
        if (!shift)
            m_CaretPosition = m_CaretSelectPosition;
        ResetCaretBlink();
    }
}
