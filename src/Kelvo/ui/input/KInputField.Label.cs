/*
 * Works out the string an input field displays and maps between text indices and label indices.
 * UpdateLabel builds the full string, lays it out in cachedInputTextGenerator, picks the window
 * m_DrawStart to m_DrawEnd around the moving caret end, and gives that slice to the text
 * component. With emoji on, the window is the whole string and m_EmojiMap does the index mapping
 * instead. The line helpers at the end also serve the caret and pointer code, which expects a
 * layout with at least one line.
 */
using System.Numerics;
using Engine;

namespace Kelvo.UI;

// What the label shows: the text (masked for passwords, with the text being composed at the caret), the
// window of it that contains the caret, and the layout sizes.
public partial class KInputField
{
    private TextGenerator? m_InputTextCache;
    /// <summary>
    /// Separate from m_InputTextCache so that measuring a preferred size does not overwrite the
    /// layout used for the draw window and for line moves.
    /// </summary>
    private TextGenerator? m_LayoutTextCache;
    /// <summary>
    /// True while UpdateLabel runs, which makes a nested call return at once.
    /// </summary>
    private bool m_PreventFontCallback;
    /// <summary>
    /// The window persists between updates, so small caret moves inside it need not scroll the
    /// text. m_DrawEnd is exclusive.
    /// </summary>
    protected int m_DrawStart;
    protected int m_DrawEnd;
    private readonly EmojiIndexMap m_EmojiMap = new();

    /// <summary>The layout of the whole displayed string (the label may show only a window of it).</summary>
    protected TextGenerator cachedInputTextGenerator => m_InputTextCache ??= new TextGenerator();

    /// <summary>The window of text indices the label shows.</summary>
    public (int Start, int End) DrawRange => (m_DrawStart, m_DrawEnd);

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 1;

    public float PreferredWidth
    {
        get
        {
            if (!m_TextComponent.IsAlive() || m_TextComponent.font == null)
                return 0f;
            // A zero extent is passed because the width is the result sought; the text measured is
            // m_Text, without any composition.
            var settings = m_TextComponent.GetGenerationSettings(Vector2.Zero);
            return LayoutGenerator.GetPreferredWidth(m_Text, settings) / m_TextComponent.pixelsPerUnit;
        }
    }

    public float PreferredHeight
    {
        get
        {
            if (!m_TextComponent.IsAlive() || m_TextComponent.font == null)
                return 0f;
            // The label's current width is given, since the height depends on where lines wrap.
            var settings = m_TextComponent.GetGenerationSettings(new Vector2(m_TextComponent.RectTransform.Rect.Width, 0f));
            return LayoutGenerator.GetPreferredHeight(m_Text, settings) / m_TextComponent.pixelsPerUnit;
        }
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public void ForceLabelUpdate() => UpdateLabel();

    private TextGenerator LayoutGenerator => m_LayoutTextCache ??= new TextGenerator();

    /// <summary>
    /// Gives the label its string: the text with the composition at the caret (or the mask for passwords); while
    /// editing, the window containing the caret (the whole text with the emoji switch on).
    /// </summary>
    protected void UpdateLabel()
    {
        if (!m_TextComponent.IsAlive() || m_TextComponent.font == null || m_PreventFontCallback)
            return;
        m_PreventFontCallback = true;
        try
        {
            string composition = InputMethod.CompositionString;
            // The composition is inserted for display only and m_Text stays as it is. The
            // placeholder check below uses this string, so composing in an empty field already
            // hides the placeholder.
            string fullText = composition.Length > 0 ? m_Text.Insert(ClampPos(m_CaretPosition), composition) : m_Text;
            // One mask character per text character keeps the indices of mask and text equal.
            string processed = m_InputType == InputType.Password ? new string(m_AsteriskChar, fullText.Length) : fullText;
            bool isEmpty = fullText.Length == 0;
            if (m_Placeholder.IsAlive())
                m_Placeholder.Enabled = isEmpty;
            // Outside editing the window starts again from the whole text; the range step below
            // can still cut it to what fits.
            if (!m_AllowInput)
            {
                m_DrawStart = 0;
                m_DrawEnd = m_Text.Length;
            }
            if (!isEmpty)
            {
                var settings = m_TextComponent.GetGenerationSettings(m_TextComponent.RectTransform.Rect.Size);
                // The layout must reach past the rectangle, because the caret may be in text the
                // label does not currently show.
                settings.GenerateOutOfBounds = true;
                cachedInputTextGenerator.Populate(processed, settings);
                if (m_SupportEmoji)
                {
                    m_DrawStart = 0;
                    m_DrawEnd = processed.Length;
                }
                else
                {
                    SetDrawRangeToContainCaretPosition(m_CaretSelectPosition);
                    // The window may be left from a longer string, so both ends are limited before
                    // slicing; a start beyond the end gives an empty slice.
                    int end = Math.Min(m_DrawEnd, processed.Length);
                    processed = processed[Math.Min(m_DrawStart, end)..end];
                }
                SetCaretVisible();
            }
            m_TextComponent.SetText(processed);
            // Built from the very string given to the label; a map of any other string would put
            // the caret at the wrong index.
            if (m_SupportEmoji)
                m_EmojiMap.Build(processed, KelvoUI.EmojiDirectory);
            MarkGeometryAsDirty();
        }
        finally
        {
            // Released even when layout throws, as otherwise later updates would be skipped.
            m_PreventFontCallback = false;
        }
    }

    /// <summary>The index in the label's own layout of text index <paramref name="index"/>.</summary>
    private int ToLabelIndex(int index) => m_SupportEmoji ? m_EmojiMap.ToParsed(index - m_DrawStart) : Math.Max(0, index - m_DrawStart);

    /// <summary>The text index of index <paramref name="labelIndex"/> in the label's own layout.</summary>
    private int FromLabelIndex(int labelIndex) => m_SupportEmoji ? m_EmojiMap.ToSource(labelIndex) + m_DrawStart : labelIndex + m_DrawStart;

    /// <summary>Moves the draw window so that it contains the caret and as many characters as fit.</summary>
    private void SetDrawRangeToContainCaretPosition(int caretPos)
    {
        var gen = cachedInputTextGenerator;
        if (gen.LineCount <= 0)
            return;
        var extents = m_TextComponent!.RectTransform.Rect.Size;
        float ppu = m_TextComponent.pixelsPerUnit;
        if (multiLine)
            SetMultiLineDrawRange(gen, caretPos, extents.Y, ppu);
        else
            SetSingleLineDrawRange(gen, caretPos, extents.X, ppu);
    }

    private void SetSingleLineDrawRange(TextGenerator gen, int caretPos, float width, float ppu)
    {
        var characters = gen.Characters;
        int visible = Math.Min(gen.CharacterCountVisible, characters.Count);
        // After a deletion the old end may lie past the text, so it is cut first and the
        // comparisons below use the cut value.
        if (m_DrawEnd > visible)
            m_DrawEnd = visible;
        float used = 0f;
        // Caret beyond the right edge: the window is filled leftwards from it. With characters 10
        // wide, width 35, window 0 to 3 and caret 6, indices 5, 4 and 3 fit and 2 does not, so the
        // window becomes 3 to 6.
        if (caretPos > m_DrawEnd || (caretPos == m_DrawEnd && m_DrawStart > 0))
        {
            m_DrawEnd = Math.Min(caretPos, visible);
            for (m_DrawStart = m_DrawEnd - 1; m_DrawStart >= 0; m_DrawStart--)
            {
                float w = characters[m_DrawStart].CharWidth / ppu;
                if (used + w > width)
                    break;
                used += w;
            }
            // The loop stops on the first character that does not fit, or on -1, so the start is
            // one further.
            m_DrawStart++;
        }
        else
        {
            if (caretPos < m_DrawStart)
                m_DrawStart = caretPos;
            // The start is kept, or moved left to the caret, and the end is counted again from
            // there: caret 1 after window 3 to 6 gives 1 to 4.
            m_DrawEnd = m_DrawStart;
        }
        // Continues with the width already used, filling space left to the right of the caret.
        for (; m_DrawEnd < visible; m_DrawEnd++)
        {
            used += characters[m_DrawEnd].CharWidth / ppu;
            if (used > width)
                break;
        }
    }

    private void SetMultiLineDrawRange(TextGenerator gen, int caretPos, float height, float ppu)
    {
        var lines = gen.Lines;
        if (caretPos > m_DrawEnd)
        {
            int caretLine = DetermineCharacterLine(caretPos, gen);
            float bottom = (lines[caretLine].TopY - lines[caretLine].Height) / ppu;
            // The last line's leading is not counted, so its bottom is raised by that amount.
            if (caretLine == lines.Count - 1)
                bottom += lines[caretLine].Leading / ppu;
            int startLine = caretLine;
            // The caret's line becomes the lowest and lines above join while they fit. With tops
            // 0, -20, -40, -60, a bottom of -78 and height 50, the line at -40 needs 38 and fits,
            // while -20 needs 58 and stays out.
            while (startLine > 0 && lines[startLine - 1].TopY / ppu - bottom <= height)
                startLine--;
            m_DrawEnd = GetLineEndPosition(gen, caretLine);
            m_DrawStart = GetLineStartPosition(gen, startLine);
            return;
        }
        if (caretPos < m_DrawStart)
            m_DrawStart = caretPos;
        int first = DetermineCharacterLine(m_DrawStart, gen);
        int last = first;
        float top = lines[first].TopY / ppu;
        // Here the top line is fixed and lines are added downwards; the first line is kept even if
        // it alone is too tall.
        while (last < lines.Count - 1)
        {
            float nextBottom = (lines[last + 1].TopY - lines[last + 1].Height) / ppu;
            if (last + 1 == lines.Count - 1)
                nextBottom += lines[last + 1].Leading / ppu;
            if (top - nextBottom > height)
                break;
            last++;
        }
        m_DrawEnd = GetLineEndPosition(gen, last);
        m_DrawStart = GetLineStartPosition(gen, first);
    }

    private static int DetermineCharacterLine(int charPos, TextGenerator gen)
    {
        var lines = gen.Lines;
        for (int i = 0; i < lines.Count - 1; i++)
        {
            if (lines[i + 1].StartCharIdx > charPos)
                return i;
        }
        return Math.Max(0, lines.Count - 1);
    }

    private static int GetLineStartPosition(TextGenerator gen, int line) =>
        gen.Lines[Math.Clamp(line, 0, gen.LineCount - 1)].StartCharIdx;

    private static int GetLineEndPosition(TextGenerator gen, int line)
    {
        line = Math.Max(line, 0);
        // For a line with a successor this is the index of its own last character; for the last
        // line it is one past the visible text. Starts 0 and 5 with 8 visible characters give 4
        // and 8.
        return line + 1 < gen.LineCount ? gen.Lines[line + 1].StartCharIdx - 1 : gen.CharacterCountVisible;
    }
}
