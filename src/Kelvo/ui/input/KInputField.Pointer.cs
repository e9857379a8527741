/*
 * Turns pointer presses and drags into caret positions and selections. OnPointerDown sets both
 * caret positions, while OnDrag moves only m_CaretSelectPosition, so the selection stretches from
 * the press. When the pointer leaves the text, OnDrag starts MouseDragOutsideRect, which steps the
 * selection until the drag ends or the pointer returns. Hit testing reads the label's layout and
 * converts back with FromLabelIndex, whereas the line up and down searches read the layout of the
 * whole text and need no conversion.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Placing the caret with the pointer and selecting by dragging, with the selection running on while the
// pointer is dragged outside the text.
public partial class KInputField
{
    /// <summary>
    /// With m_DragPositionOutOfBounds this keeps MouseDragOutsideRect alive; once either is false
    /// the coroutine ends at its next check.
    /// </summary>
    private bool m_UpdateDrag;
    private bool m_DragPositionOutOfBounds;
    private Coroutine? m_DragRoutine;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        EventSystem.Current?.SetSelectedGameObject(SceneObject, eventData);
        // Read before the base call. A press places the caret only if the field was already
        // accepting input at this point; otherwise the caret stays where it was.
        bool hadFocusBefore = m_AllowInput;
        base.OnPointerDown(eventData);
        if (!InPlaceEditing && (m_Keyboard == null || !m_Keyboard.Active))
        {
            // With neither in-place editing nor an active keyboard, the press only selects the
            // field and leaves the caret and the event untouched.
            OnSelect(eventData);
            return;
        }
        if (hadFocusBefore && LocalPoint(eventData, out var local))
            m_CaretPosition = m_CaretSelectPosition = ClampPos(GetCharacterIndexFromPosition(local));
        UpdateLabel();
        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            m_UpdateDrag = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || !LocalPoint(eventData, out var local))
            return;
        m_CaretSelectPosition = ClampPos(GetCharacterIndexFromPosition(local));
        // The displayed string does not change while the pointer moves, so redrawing the highlight
        // is enough.
        MarkGeometryAsDirty();
        m_DragPositionOutOfBounds = !RectTransformUtility.RectangleContainsScreenPoint(m_TextComponent!.RectTransform, eventData.Position, eventData.PressEventCamera);
        // The null check keeps one coroutine per drag; a second would double the scrolling pace.
        if (m_DragPositionOutOfBounds && m_DragRoutine == null)
            m_DragRoutine = StartCoroutine(MouseDragOutsideRect(eventData));
        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            m_UpdateDrag = false;
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.Button == PointerEventData.InputButton.Left && m_TextComponent.IsAlive()
        && (m_Keyboard == null || shouldHideMobileInput);

    private bool LocalPoint(PointerEventData eventData, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent!.RectTransform, eventData.Position, eventData.PressEventCamera, out local);

    /// <summary>While the drag stays outside the text, the selection moves on by a character (a line) at a steady pace.</summary>
    private IEnumerator MouseDragOutsideRect(PointerEventData eventData)
    {
        while (m_UpdateDrag && m_DragPositionOutOfBounds && m_TextComponent.IsAlive())
        {
            // The point is worked out again on every step, so the direction follows the pointer.
            if (LocalPoint(eventData, out var local))
            {
                var rect = m_TextComponent.RectTransform.Rect;
                if (multiLine)
                {
                    if (local.Y > rect.YMax)
                        MoveUp(shift: true);
                    else if (local.Y < rect.YMin)
                        MoveDown(shift: true);
                }
                else if (local.X < rect.XMin)
                {
                    MoveLeft(shift: true, ctrl: false);
                }
                else if (local.X > rect.XMax)
                {
                    MoveRight(shift: true, ctrl: false);
                }
                // The moves change only positions; this refresh shifts the draw window so that
                // newly selected text scrolls into view.
                UpdateLabel();
            }
            // Waits in real time, so the pace does not depend on the time scale.
            yield return new WaitForSecondsRealtime(multiLine ? kVScrollSpeed : kHScrollSpeed);
        }
        m_DragRoutine = null;
    }

    /// <summary>The text index nearest to a point in the text's rectangle: the line from the height, then the first character whose centre lies right of it.</summary>
    protected int GetCharacterIndexFromPosition(Vector2 pos)
    {
        var gen = m_TextComponent!.cachedTextGenerator;
        if (gen.LineCount == 0)
            return FromLabelIndex(0);
        int line = GetUnclampedCharacterLineFromPosition(pos, gen);
        // A point above the first line gives the first shown character, and one below the last
        // line gives the end of the visible text.
        if (line < 0)
            return FromLabelIndex(0);
        if (line >= gen.LineCount)
            return FromLabelIndex(gen.CharacterCountVisible);
        float ppu = m_TextComponent.pixelsPerUnit;
        int start = gen.Lines[line].StartCharIdx;
        int end = GetLineEndPosition(gen, line);
        for (int i = start; i < end && i < gen.CharacterCountVisible; i++)
        {
            var info = gen.Characters[i];
            float toStart = pos.X - info.CursorPos.X / ppu;
            float toEnd = (info.CursorPos.X + info.CharWidth) / ppu - pos.X;
            // True left of the character's centre. For a character at 10 with width 8, a point at
            // 12 gives 2 against 6 and returns its index; 15 gives 5 against 3 and moves on.
            if (toStart < toEnd)
                return FromLabelIndex(i);
        }
        // Right of the line's characters. On a line with a successor this is the index of its last
        // character, so the caret stays on that line.
        return FromLabelIndex(end);
    }

    private int GetUnclampedCharacterLineFromPosition(Vector2 pos, TextGenerator gen)
    {
        if (!multiLine)
            return 0;
        // Scaled up to layout units, because the line tops and heights below are not divided.
        float y = pos.Y * m_TextComponent!.pixelsPerUnit;
        float lastBottom = 0f;
        for (int i = 0; i < gen.LineCount; i++)
        {
            float top = gen.Lines[i].TopY;
            float bottom = top - gen.Lines[i].Height;
            if (y > top)
            {
                // Negative for a gap between lines, so the threshold is the middle of the gap.
                // With a previous bottom of 20 and a top of 16 it is 18: y = 19 goes to the line
                // above, y = 17 to this one. On the first line lastBottom is 0, so top 40 and y 45
                // give -1.
                float leading = top - lastBottom;
                return y > top - 0.5f * leading ? i - 1 : i;
            }
            if (y > bottom)
                return i;
            lastBottom = bottom;
        }
        return gen.LineCount;
    }

    /// <summary>The character at the nearest horizontal position on the line above (the start beyond the first line).</summary>
    private int LineUpCharacterPosition(int originalPos, bool goToFirstChar)
    {
        var gen = cachedInputTextGenerator;
        if (originalPos >= gen.CharacterCount || gen.LineCount == 0)
            return 0;
        var original = gen.Characters[originalPos];
        int line = DetermineCharacterLine(originalPos, gen);
        if (line <= 0)
            return goToFirstChar ? 0 : originalPos;
        // The last index of the line above, used when no character there lies far enough right.
        int end = gen.Lines[line].StartCharIdx - 1;
        for (int i = gen.Lines[line - 1].StartCharIdx; i < end; i++)
        {
            // Takes the first character at or right of the original x: from x = 25 over positions
            // 0, 10, 20 and 30 it picks the one at 30.
            if (gen.Characters[i].CursorPos.X >= original.CursorPos.X)
                return i;
        }
        return end;
    }

    /// <summary>The character at the nearest horizontal position on the line below (the end beyond the last line).</summary>
    private int LineDownCharacterPosition(int originalPos, bool goToLastChar)
    {
        var gen = cachedInputTextGenerator;
        // At or past the visible text there is no character to take an x from, so the caret goes
        // to the end.
        if (originalPos >= gen.CharacterCountVisible || gen.LineCount == 0)
            return m_Text.Length;
        var original = gen.Characters[originalPos];
        int line = DetermineCharacterLine(originalPos, gen);
        if (line + 1 >= gen.LineCount)
            return goToLastChar ? m_Text.Length : originalPos;
        // For the last line this is one past the visible text, so a short last line puts the caret
        // after its final character.
        int end = GetLineEndPosition(gen, line + 1);
        for (int i = gen.Lines[line + 1].StartCharIdx; i < end; i++)
        {
            if (gen.Characters[i].CursorPos.X >= original.CursorPos.X)
                return i;
        }
        return end;
    }
}
