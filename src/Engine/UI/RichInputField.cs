/*
 * Keeps an edited string and two text indices, m_Anchor and m_Focus, in step with a label and a
 * caret overlay. While the field is focused, OnUpdateSelected passes the frame's key events to
 * Handle, which moves the indices or edits through Replace. Replace and the Text property both end
 * in SetText, which cleans and limits the value, refreshes the label and raises OnValueChanged.
 * Caret changes pass through RefreshCaret, which rebuilds the overlay's quads from the label's
 * TextGenerator. Selecting, clicking or submitting starts an edit, which needs a live label;
 * deselecting, disabling, Escape or a single-line Return ends it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// An editable rich text box: a <see cref="RichTextUI"/> label (markup off, so it shows what is typed) with a
/// caret and selection, edited with the frame's keys and typed characters: arrows, Home and End (Shift
/// selects), Backspace and Delete, Control with A, C, X and V, Return (a new line in multi-line fields, else
/// the end of the edit) and Escape (the text of the start of the edit comes back). Every change of the text,
/// by code or by the user, raises <see cref="OnValueChanged"/>; every end of an edit raises <see cref="OnEndEdit"/>.
/// </summary>
public class RichInputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private RichTextUI? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private string m_Text = string.Empty;
    /// <summary>
    /// Zero means no limit; SetText and Replace test for a value above zero.
    /// </summary>
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_MultiLine;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private Color m_CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [SerializeField] private Color m_SelectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>
    /// Blinks per second of unscaled time. At 0.85 a cycle lasts about 1.18 seconds and the caret
    /// shows for the first 0.59; zero or less keeps it lit.
    /// </summary>
    [SerializeField] private float m_CaretBlinkRate = 0.85f;

    private RichInputCaret? m_Caret;
    private bool m_Focused;
    /// <summary>
    /// The fixed end of the selection, as an index into m_Text. It may lie before or after m_Focus,
    /// so readers of the range take the minimum and maximum; equal values mean a bare caret.
    /// </summary>
    private int m_Anchor;
    private int m_Focus;
    private string m_OriginalText = string.Empty;
    private float m_BlinkStart;
    /// <summary>
    /// The blink phase at the last RefreshCaret, compared in LateUpdate so that quads are rebuilt
    /// only when the phase flips.
    /// </summary>
    private bool m_CaretShown;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public RichTextUI? TextComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            if (value.IsAlive())
                value.RichText = false;
            RefreshLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            RefreshLabel();
        }
    }

    /// <summary>The value; line feeds are dropped in single-line fields, character 0 always, and the limit cuts it.</summary>
    public string Text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    /// <summary>
    /// Negative values become zero. The setter leaves the current text alone; the limit is applied
    /// by the next SetText or Replace.
    /// </summary>
    public int CharacterLimit
    {
        get => m_CharacterLimit;
        set => m_CharacterLimit = Math.Max(0, value);
    }

    public bool MultiLine
    {
        get => m_MultiLine;
        set => m_MultiLine = value;
    }

    /// <summary>
    /// Checked in Replace, so it stops typing, pasting, cutting and deleting, while setting Text
    /// from code still works.
    /// </summary>
    public bool ReadOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public bool IsFocused => m_Focused;

    public int CaretPosition => m_Focus;

    public int SelectionAnchor => m_Anchor;

    /// <summary>Whether the caret is in the visible half of its blink (always while a selection shows instead).</summary>
    public bool CaretVisible => m_CaretBlinkRate <= 0f || (Time.UnscaledTime - m_BlinkStart) % (1f / m_CaretBlinkRate) < 0.5f / m_CaretBlinkRate;

    /// <summary>
    /// Starts an edit with the whole text selected and the caret at its end. A call during an edit
    /// returns at once, which preserves the selection and the text that Escape restores.
    /// </summary>
    public void ActivateInputField()
    {
        if (m_Focused || !IsActive() || !IsInteractable() || !m_TextComponent.IsAlive())
            return;
        // Set before the event system is told, because selecting this object can lead back here
        // through OnSelect, and the guard above then stops the second run.
        m_Focused = true;
        m_OriginalText = m_Text;
        m_Anchor = 0;
        m_Focus = m_Text.Length;
        if (EventSystem.Current is { } system && system.CurrentSelectedObject != SceneObject && !system.AlreadySelecting)
            system.SetSelectedGameObject(SceneObject);
        Moved();
    }

    /// <summary>
    /// Ends the edit and reports the final text, doing nothing if none is running. The flag is
    /// cleared first, so RefreshLabel draws no caret and a handler of OnEndEdit that calls this
    /// again returns at once.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!m_Focused)
            return;
        m_Focused = false;
        m_Anchor = m_Focus = 0;
        RefreshLabel();
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        // Read before activation: a click that starts the edit keeps the whole text selected, and
        // only a click on an already focused field places the caret.
        bool wasFocused = m_Focused;
        ActivateInputField();
        if (wasFocused && m_TextComponent.IsAlive()
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            m_Anchor = m_Focus = IndexAt(local);
            Moved();
        }
    }

    public void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused)
            return;
        // Keys are handled in order, and those after the one that ends the edit are dropped. The
        // event is marked used even when the edit ended here.
        foreach (var key in Input.KeyEvents)
        {
            if (!Handle(key))
            {
                DeactivateInputField();
                break;
            }
        }
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A label assigned through serialization bypasses the TextComponent setter, so markup is
        // switched off here too. IndexAt and CharacterBox use text indices directly as generator
        // character indices.
        if (m_TextComponent.IsAlive())
            m_TextComponent.RichText = false;
        RefreshLabel();
    }

    protected override void OnDisable()
    {
        // Runs before the base call, so disabling a focused field still raises OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (m_Focused && CaretVisible != m_CaretShown)
            RefreshCaret();
    }

    /// <summary>One key or typed character; false when it ends the edit.</summary>
    private bool Handle(KeyEvent key)
    {
        // With Shift held, or without Command, the guarded letter cases do not match and the key
        // goes on to the character test after the switch.
        bool command = key.Command && !key.Shift;
        switch (key.Key)
        {
            case KeyCode.Backspace:
                Delete(backwards: true);
                return true;
            case KeyCode.Delete:
                Delete(backwards: false);
                return true;
            case KeyCode.LeftArrow:
                Move(Step(m_Focus, -1), key.Shift);
                return true;
            case KeyCode.RightArrow:
                Move(Step(m_Focus, 1), key.Shift);
                return true;
            case KeyCode.Home:
                Move(0, key.Shift);
                return true;
            case KeyCode.End:
                Move(m_Text.Length, key.Shift);
                return true;
            case KeyCode.A when command:
                m_Anchor = 0;
                m_Focus = m_Text.Length;
                Moved();
                return true;
            case KeyCode.C when command:
                Clipboard.Text = Selected();
                return true;
            case KeyCode.X when command:
                Clipboard.Text = Selected();
                Replace(string.Empty);
                return true;
            case KeyCode.V when command:
                Replace(Clipboard.Text);
                return true;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (!m_MultiLine)
                    return false;
                Replace("\n");
                return true;
            case KeyCode.Escape:
                // Restores the text while still focused, raising OnValueChanged if it differs;
                // returning false then makes the caller raise OnEndEdit with the restored text.
                SetText(m_OriginalText, notify: true);
                return false;
        }
        // Control codes below space, except tab, and the delete code 127 are not inserted.
        if (key.IsCharacter && (key.Character >= ' ' || key.Character == '\t') && key.Character != 127)
            Replace(key.Character.ToString());
        return true;
    }

    private void SetText(string? value, bool notify)
    {
        string clean = (value ?? string.Empty).Replace("\0", string.Empty);
        if (!m_MultiLine)
            clean = clean.Replace("\n", string.Empty).Replace("\r", string.Empty);
        if (m_CharacterLimit > 0 && clean.Length > m_CharacterLimit)
            clean = clean[..m_CharacterLimit];
        // Compared after cleaning, so a value that differs only in dropped characters raises no
        // event.
        if (string.Equals(clean, m_Text, StringComparison.Ordinal))
            return;
        m_Text = clean;
        // A shorter text could leave the indices past its end; they are clamped before
        // RefreshLabel and the event handlers use them.
        m_Anchor = Math.Min(m_Anchor, m_Text.Length);
        m_Focus = Math.Min(m_Focus, m_Text.Length);
        RefreshLabel();
        if (notify)
            OnValueChanged.Invoke(m_Text);
    }

    /// <summary>Puts <paramref name="insert"/> in place of the selection, as far as the limit allows.</summary>
    private void Replace(string insert)
    {
        if (m_ReadOnly)
            return;
        int start = Math.Min(m_Anchor, m_Focus), end = Math.Max(m_Anchor, m_Focus);
        if (!m_MultiLine)
            insert = insert.Replace("\n", string.Empty).Replace("\r", string.Empty);
        string kept = m_Text.Remove(start, end - start);
        // The selection is removed before the room is counted. With limit 5, text "abcd" and "bc"
        // selected, "ad" is kept, so "wxyz" is cut to "wxy" and the result is "awxyd".
        if (m_CharacterLimit > 0)
            insert = insert[..Math.Min(insert.Length, Math.Max(0, m_CharacterLimit - kept.Length))];
        if (insert.Length == 0 && start == end)
            return;
        // Placed before SetText so that its redraw and the OnValueChanged handlers see the new
        // caret.
        m_Anchor = m_Focus = start + insert.Length;
        SetText(kept.Insert(start, insert), notify: true);
        // Still needed when SetText finds the text unchanged, as when a selected "a" is replaced
        // by "a": the collapsed selection must be redrawn.
        Moved();
    }

    private void Delete(bool backwards)
    {
        // Without a selection, one step is selected and then removed. At the edge of the text Step
        // does not move, and Replace finds nothing to do.
        if (m_Anchor == m_Focus)
            m_Focus = Step(m_Focus, backwards ? -1 : 1);
        Replace(string.Empty);
    }

    private string Selected() => m_Text[Math.Min(m_Anchor, m_Focus)..Math.Max(m_Anchor, m_Focus)];

    private void Move(int position, bool extend)
    {
        m_Focus = Math.Clamp(position, 0, m_Text.Length);
        if (!extend)
            m_Anchor = m_Focus;
        Moved();
    }

    /// <summary>One character on, a surrogate pair counting as one.</summary>
    private int Step(int position, int direction)
    {
        int next = Math.Clamp(position + direction, 0, m_Text.Length);
        // A landing spot inside a pair is pushed one further the same way. If a pair fills indices
        // 1 and 2, stepping right from 1 gives 3 and stepping left from 3 gives 1.
        if (next > 0 && next < m_Text.Length && char.IsLowSurrogate(m_Text[next]) && char.IsHighSurrogate(m_Text[next - 1]))
            next += direction;
        return Math.Clamp(next, 0, m_Text.Length);
    }

    private void Moved()
    {
        // Restarts the blink so the caret is lit right after a move.
        m_BlinkStart = Time.UnscaledTime;
        RefreshCaret();
    }

    private void RefreshLabel()
    {
        if (m_TextComponent.IsAlive())
            m_TextComponent.Text = m_Text;
        if (m_Placeholder.IsAlive())
            m_Placeholder.Enabled = m_Text.Length == 0;
        RefreshCaret();
    }

    private void RefreshCaret()
    {
        if (!m_TextComponent.IsAlive())
            return;
        var caret = CaretGraphic();
        caret.Quads.Clear();
        m_CaretShown = CaretVisible;
        if (m_Focused)
            AddCaretQuads(caret.Quads);
        caret.SetVerticesDirty();
    }

    private void AddCaretQuads(List<(Rect Rect, Color Color)> quads)
    {
        var label = m_TextComponent!;
        var gen = label.TextGenerator;
        // With no laid-out lines there is no character to measure, so the caret is one font size
        // tall at the label's top left.
        if (gen.LineCount == 0)
        {
            var r = label.RectTransform.Rect;
            if (CaretVisible)
                quads.Add((new Rect(r.XMin, r.YMax - label.FontSize, 1f, label.FontSize), m_CaretColor));
            return;
        }
        float ppu = label.PixelsPerUnit;
        int start = Math.Min(m_Anchor, m_Focus), end = Math.Max(m_Anchor, m_Focus);
        if (start == end)
        {
            if (CaretVisible)
                quads.Add((CharacterBox(gen, m_Focus, ppu, width: 1f), m_CaretColor));
            return;
        }
        for (int i = start; i < end && i < gen.CharacterCount; i++)
            quads.Add((CharacterBox(gen, i, ppu, width: null), m_SelectionColor));
    }

    /// <summary>
    /// Converts generator pixels to label units by dividing by ppu; a given width is already in
    /// label units. With TopY 40, Height 24 and ppu 2, the box spans y from 8 to 20.
    /// </summary>
    private static Rect CharacterBox(TextGenerator gen, int index, float ppu, float? width)
    {
        index = Math.Clamp(index, 0, gen.CharacterCount - 1);
        var info = gen.Characters[index];
        int line = 0;
        while (line + 1 < gen.LineCount && gen.Lines[line + 1].StartCharIdx <= index)
            line++;
        float top = gen.Lines[line].TopY / ppu;
        float height = gen.Lines[line].Height / ppu;
        return new Rect(info.CursorPos.X / ppu, top - height, width ?? info.CharWidth / ppu, height);
    }

    /// <summary>The text index nearest to a point of the label: the line from the height, then the nearer side of a character.</summary>
    private int IndexAt(Vector2 local)
    {
        var gen = m_TextComponent!.TextGenerator;
        float ppu = m_TextComponent.PixelsPerUnit;
        if (gen.LineCount == 0)
            return 0;
        int line = 0;
        // Y grows upwards, so the search goes down while the point is below the line's bottom
        // edge. Points above the first line or below the last use that line.
        while (line + 1 < gen.LineCount && local.Y * ppu < gen.Lines[line].TopY - gen.Lines[line].Height)
            line++;
        int first = gen.Lines[line].StartCharIdx;
        int last = line + 1 < gen.LineCount ? gen.Lines[line + 1].StartCharIdx : Math.Min(m_Text.Length, gen.CharacterCount - 1);
        for (int i = first; i < last; i++)
        {
            var info = gen.Characters[i];
            // Compares with the character's middle: at cursor 10 and width 8, a pixel X of 13
            // returns this index and 15 moves on.
            if (local.X * ppu < info.CursorPos.X + info.CharWidth / 2f)
                return i;
        }
        return last;
    }

    /// <summary>
    /// Creates the overlay on first use, or again once it is no longer alive. Callers must have a
    /// live label, since the overlay becomes its child.
    /// </summary>
    private RichInputCaret CaretGraphic()
    {
        if (m_Caret.IsAlive())
            return m_Caret;
        var obj = SceneObject.CreateUI(SceneObject.Name + " Caret", m_TextComponent!.Transform);
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        // Full stretch with the label's pivot gives both the same local space, so quads computed
        // for the label can be drawn unchanged.
        rect.Pivot = m_TextComponent.RectTransform.Pivot;
        rect.AnchoredPosition = Vector2.Zero;
        m_Caret = obj.AddComponent<RichInputCaret>();
        m_Caret.RaycastTarget = false;
        return m_Caret;
    }
}
