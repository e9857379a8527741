/*
 * Runs an edit from request to end. ActivateInputField, OnSelect and OnSubmit merely raise a flag,
 * which LateUpdate turns into a call of ActivateInputFieldInternal. While an on-screen keyboard is
 * in use, LateUpdate polls it through FollowKeyboard, which copies text and caret between keyboard
 * and field. Leaving the field, disabling it or losing the keyboard leads to DeactivateInputField,
 * which does its work once per edit because it clears m_AllowInput first.
 */
using Engine;

namespace Kelvo.UI;

// Activation and deactivation, the on-screen keyboard of phones, and the selectable's state transitions.
public partial class KInputField
{
    /// <summary>
    /// Backs isFocused: ActivateInputFieldInternal sets it, and DeactivateInputField returns at
    /// once while it is false.
    /// </summary>
    private bool m_AllowInput;
    /// <summary>
    /// A pending request to edit, used up by the next LateUpdate or dropped by OnDeselect, so a
    /// field selected and left before then never starts an edit.
    /// </summary>
    private bool m_ShouldActivateNextUpdate;
    /// <summary>
    /// The text as it was when the edit began, which a cancelled edit goes back to.
    /// </summary>
    private string m_OriginalText = string.Empty;
    /// <summary>
    /// Reset when an edit starts, not when it ends, so the end-of-edit callback can still read it
    /// through wasCanceled.
    /// </summary>
    private bool m_WasCanceled;
    private bool m_HasDoneFocusTransition;

    /// <summary>Editing in the field itself: keys and typed characters (no on-screen keyboard).</summary>
    private static bool InPlaceEditing => !TouchScreenKeyboard.IsSupported;

    /// <summary>Asks for editing to begin at the next late update (with a text component that has a font).</summary>
    public void ActivateInputField()
    {
        if (!m_TextComponent.IsAlive() || m_TextComponent.font == null || !IsActive() || !IsInteractable())
            return;
        // An edit whose keyboard has become inactive gets the same keyboard back, with the field's
        // current text.
        if (isFocused && m_Keyboard != null && !m_Keyboard.Active)
        {
            m_Keyboard.Active = true;
            m_Keyboard.Text = m_Text;
        }
        // If the field is already being edited, LateUpdate just clears this flag and does not
        // start a second edit.
        m_ShouldActivateNextUpdate = true;
    }

    /// <summary>
    /// Ends editing. An interactable field restores the text it had when editing began if the edit was cancelled,
    /// closes the keyboard, puts the caret at 0 and calls the end-of-edit callback.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!m_AllowInput)
            return;
        // Both flags fall before the callback below, so a callback that calls this method again
        // returns at the top and is not called twice.
        m_HasDoneFocusTransition = false;
        m_AllowInput = false;
        if (m_Placeholder.IsAlive())
            m_Placeholder.Enabled = m_Text.Length == 0;
        if (m_TextComponent.IsAlive() && IsInteractable())
        {
            // The restore runs while m_Keyboard is still set, so SetText hands the old text to the
            // keyboard too. It does not call the value-changed callback.
            if (m_WasCanceled)
                SetText(m_OriginalText);
            if (m_Keyboard != null)
            {
                m_Keyboard.Active = false;
                m_Keyboard = null;
            }
            // Text and caret are settled before the callback, which therefore sees the final value
            // and isFocused as false.
            m_CaretPosition = m_CaretSelectPosition = 0;
            SendOnEndEdit();
            InputMethod.CompositionMode = ImeCompositionMode.Auto;
        }
        // Outside the block above, so a field that is no longer interactable still asks for a
        // redraw.
        MarkGeometryAsDirty();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (shouldActivateOnSelect)
            ActivateInputField();
    }

    /// <summary>Leaving the field ends the edit and drops an activation still pending.</summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        // Must be cleared here, because DeactivateInputField returns early when no edit has begun
        // and would leave the request standing.
        m_ShouldActivateNextUpdate = false;
        DeactivateInputField();
        // Called after deactivation has cleared m_HasDoneFocusTransition; otherwise
        // DoStateTransition would turn a state change made by the base into Highlighted.
        base.OnDeselect(eventData);
    }

    /// <summary>
    /// Lets a field that stayed selected after its edit ended, as after a direct call of
    /// DeactivateInputField, be edited again without being reselected.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActive() && IsInteractable() && !isFocused)
            m_ShouldActivateNextUpdate = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A null text would make the Length below, and every later use of the text's length,
        // throw.
        m_Text ??= string.Empty;
        m_DrawStart = 0;
        m_DrawEnd = m_Text.Length;
        UpdateCaretMaterial();
        if (!m_TextComponent.IsAlive())
            return;
        m_TextComponent.SupportEmoji(m_SupportEmoji);
        HookTextComponent();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (m_BlinkRoutine != null)
            StopCoroutine(m_BlinkRoutine);
        m_BlinkRoutine = null;
        m_DragRoutine = null;
        // Deactivation marks the geometry dirty and may set the text, so it comes before the
        // callbacks, the rebuild registration and the mesh are let go.
        DeactivateInputField();
        UnhookTextComponent();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (m_CachedInputRenderer.IsAlive())
            m_CachedInputRenderer.Clear();
        m_Mesh = null;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (m_ShouldActivateNextUpdate)
        {
            m_ShouldActivateNextUpdate = false;
            if (!isFocused)
            {
                ActivateInputFieldInternal();
                // FollowKeyboard ends the edit for any status but Visible, so a keyboard opened in
                // this update is not polled until the next one.
                return;
            }
        }
        AssignPositioningIfNeeded();
        if (!isFocused || InPlaceEditing)
            return;
        FollowKeyboard();
    }

    /// <summary>Once editing has gone through the pressed state it shows as highlighted, except while disabled.</summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The first Pressed passes through unchanged and sets the flag; a Normal or second Pressed
        // after it becomes Highlighted, until DeactivateInputField clears the flag.
        if (m_HasDoneFocusTransition && state != SelectionState.Disabled)
            state = SelectionState.Highlighted;
        else if (state == SelectionState.Pressed)
            m_HasDoneFocusTransition = true;
        base.DoStateTransition(state, instant);
    }

    private void ActivateInputFieldInternal()
    {
        var system = EventSystem.Current;
        // LateUpdate has already cleared the request, so without an event system it is dropped,
        // not retried.
        if (system == null)
            return;
        if (system.CurrentSelectedObject != SceneObject)
            system.SetSelectedGameObject(SceneObject);
        if (TouchScreenKeyboard.IsSupported)
        {
            // Set before Open so that it already holds for the keyboard being opened.
            TouchScreenKeyboard.HideInput = shouldHideMobileInput;
            // A password turns autocorrection off and asks for secure entry; other input types get
            // autocorrection just for AutoCorrect.
            m_Keyboard = m_InputType == InputType.Password
                ? TouchScreenKeyboard.Open(m_Text, m_KeyboardType, false, multiLine, true)
                : TouchScreenKeyboard.Open(m_Text, m_KeyboardType, m_InputType == InputType.AutoCorrect, multiLine);
            MoveTextEnd(false);
        }
        else
        {
            InputMethod.CompositionMode = ImeCompositionMode.On;
            SelectAll();
        }
        m_AllowInput = true;
        m_OriginalText = m_Text;
        m_WasCanceled = false;
        // Selecting the object above can run OnSelect, which raises the flag again; this drops
        // that repeated request.
        m_ShouldActivateNextUpdate = false;
        SetCaretVisible();
        UpdateLabel();
    }

    /// <summary>One late update of a phone's keyboard: take its text (validated), follow its selection, or end the edit with it.</summary>
    private void FollowKeyboard()
    {
        // Kept in a local because ending the edit sets m_Keyboard to null.
        var keyboard = m_Keyboard;
        if (keyboard == null || keyboard.Status != TouchScreenKeyboardStatus.Visible)
        {
            if (keyboard != null)
            {
                // The last text goes through SetText, so it is cleaned, validated and cut to the
                // limit like text set from code.
                if (!m_ReadOnly)
                    SetText(keyboard.Text);
                // Must be set before Deselect, since DeactivateInputField reads it to decide
                // whether to restore the old text.
                if (keyboard.Status == TouchScreenKeyboardStatus.Canceled)
                    m_WasCanceled = true;
            }
            Deselect();
            return;
        }
        string value = keyboard.Text;
        if (!string.Equals(m_Text, value, StringComparison.Ordinal))
        {
            if (m_ReadOnly)
            {
                // Typing into a read-only field is undone by writing the field's own text back to
                // the keyboard.
                keyboard.Text = m_Text;
                return;
            }
            if (!TakeKeyboardText(keyboard, value))
                return;
            // The caret is placed after m_Text has been replaced, because positions are clamped to
            // its new length.
            if (keyboard.CanGetSelection)
                UpdateCaretFromKeyboard(keyboard);
            else
                m_CaretPosition = m_CaretSelectPosition = m_Text.Length;
            // Validation or the limit may have changed the text: with a limit of 3, "abcd" becomes
            // "abc". Without writing that back, the next update would find the same difference and
            // report a change again.
            if (!string.Equals(m_Text, value, StringComparison.Ordinal))
                keyboard.Text = m_Text;
            SendOnValueChangedAndUpdateLabel();
        }
        else if (m_HideMobileInput && keyboard.CanSetSelection)
        {
            // With the keyboard's own box hidden, the field decides the selection and sends it as
            // start and length: positions 5 and 2 give start 2, length 3. Otherwise the keyboard
            // decides and the field follows, below.
            int start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
            keyboard.Selection = new RangeInt(start, Math.Abs(m_CaretSelectPosition - m_CaretPosition));
        }
        else if (keyboard.CanGetSelection && !m_HideMobileInput)
        {
            UpdateCaretFromKeyboard(keyboard);
        }
    }

    /// <summary>Rebuilds the text from the keyboard's, character by character; false when a submit line feed ended the edit.</summary>
    private bool TakeKeyboardText(TouchScreenKeyboard keyboard, string value)
    {
        var built = new System.Text.StringBuilder(value.Length);
        foreach (char typed in value)
        {
            // Carriage return and character 3 become line feeds, so a single test below recognises
            // a submit.
            char c = typed == '\r' || typed == 3 ? '\n' : typed;
            // Each character is judged against the text accepted so far, as if appended to it, and
            // the result may be a different character or 0.
            if (m_OnValidateInput != null || m_CharacterValidation != CharacterValidation.None)
                c = ValidateChar(built.ToString(), built.Length, c);
            if (m_LineType == LineType.MultiLineSubmit && c == '\n')
            {
                // What precedes the line feed is kept and the rest is dropped: "ab\ncd" leaves
                // "ab".
                m_Text = built.ToString();
                keyboard.Text = m_Text;
                Deselect();
                return false;
            }
            if (c != 0)
                built.Append(c);
        }
        // Cut after validation, so rejected characters do not count towards the limit; a limit of
        // 0 cuts nothing.
        m_Text = m_CharacterLimit > 0 && built.Length > m_CharacterLimit ? built.ToString(0, m_CharacterLimit) : built.ToString();
        return true;
    }

    /// <summary>
    /// The keyboard's start becomes the anchor and its end the focus. Both are clamped, since
    /// validation may have left m_Text shorter than the keyboard's text.
    /// </summary>
    private void UpdateCaretFromKeyboard(TouchScreenKeyboard keyboard)
    {
        var selection = keyboard.Selection;
        m_CaretPosition = ClampPos(selection.Start);
        m_CaretSelectPosition = ClampPos(selection.End);
    }

    /// <summary>Gives up the selection (which ends the edit).</summary>
    private void Deselect()
    {
        var system = EventSystem.Current;
        // Clearing the selection makes the event system call OnDeselect. Where that cannot work,
        // with no event system, another object selected or a selection change already under way,
        // OnDeselect is called directly, so the edit ends either way.
        if (system != null && system.CurrentSelectedObject == SceneObject && !system.AlreadySelecting)
            system.SetSelectedGameObject(null);
        else
            OnDeselect(new BaseEventData(system));
    }

    private void HookTextComponent()
    {
        // An inactive field registers nothing here; OnEnable does it later, which keeps a
        // component assigned while inactive from being hooked twice.
        if (!m_TextComponent.IsAlive() || !IsActive())
            return;
        m_TextComponent.RegisterDirtyVerticesCallback(MarkGeometryAsDirty);
        m_TextComponent.RegisterDirtyVerticesCallback(UpdateLabel);
        m_TextComponent.RegisterDirtyMaterialCallback(UpdateCaretMaterial);
    }

    /// <summary>
    /// Mirrors HookTextComponent and must run while m_TextComponent still refers to the hooked
    /// component. It does not ask for an active field, as it also serves OnDisable.
    /// </summary>
    private void UnhookTextComponent()
    {
        if (!m_TextComponent.IsAlive())
            return;
        m_TextComponent.UnregisterDirtyVerticesCallback(MarkGeometryAsDirty);
        m_TextComponent.UnregisterDirtyVerticesCallback(UpdateLabel);
        m_TextComponent.UnregisterDirtyMaterialCallback(UpdateCaretMaterial);
    }
}
