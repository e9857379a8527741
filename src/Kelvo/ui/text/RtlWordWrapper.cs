using System.Text;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// Breaks right-to-left text (already shaped and in visual order) into lines from the right, because the
/// text generator wraps from the left. Words are walked from the last character to the first; the first
/// line of a paragraph holds its logical beginning at its right-hand end. A word wider than a whole line
/// is cut into chunks that each fit (a single character wider than the line still gets a line of its own).
/// </summary>
internal sealed class RtlWordWrapper
{
    private readonly Func<string, float> m_Measure;
    private readonly List<Piece> m_Line = new();
    private readonly StringBuilder m_Word = new();
    private List<StringInfo> m_Output = null!;
    private float m_Width;
    private float m_Space;
    private float m_Remaining;

    /// <param name="measure">The drawn width of a string as the generator would lay it out on one line.</param>
    public RtlWordWrapper(Func<string, float> measure) => m_Measure = measure;

    /// <summary>Wraps a plain string into lines no wider than <paramref name="width"/>.</summary>
    public string Wrap(string label, float width)
    {
        var runs = UIListPool.Create();
        int start = 0;
        while (true)
        {
            int end = label.IndexOf(ConstChar.NEW_LINE, start);
            runs.Add(new StringInfo(end < 0 ? label.Substring(start) : label.Substring(start, end - start), false, false, Color.White));
            if (end < 0)
                break;
            runs.Add(StringInfo.NewLine(Color.White));
            start = end + 1;
        }
        var lines = Wrap(runs, width);
        string text = UIListPool.GetString(lines);
        UIListPool.Release(runs);
        UIListPool.Release(lines);
        return text;
    }

    /// <summary>
    /// Wraps styled runs. Each finished line is its pieces in visual order, each with its run's style, then
    /// a line-break run. The result comes from <see cref="UIListPool"/>; the caller releases it.
    /// </summary>
    public List<StringInfo> Wrap(List<StringInfo> runs, float width)
    {
        m_Output = UIListPool.Create();
        m_Width = width;
        m_Space = m_Measure(" ");
        int paragraphStart = 0;
        for (int i = 0; i <= runs.Count; i++)
        {
            if (i < runs.Count && !runs[i].isNewLine)
                continue;
            WrapParagraph(runs, paragraphStart, i - 1);
            paragraphStart = i + 1;
        }
        if (m_Output.Count > 0 && m_Output[^1].isNewLine)
            m_Output.RemoveAt(m_Output.Count - 1);
        return m_Output;
    }

    private void WrapParagraph(List<StringInfo> runs, int first, int last)
    {
        m_Remaining = m_Width;
        for (int r = last; r >= first; r--)
        {
            var run = runs[r];
            if (string.IsNullOrEmpty(run.text))
                continue;
            string text = run.text;
            for (int i = text.Length - 1; i >= 0; i--)
            {
                char c = text[i];
                if (c == ConstChar.EMPTY_SPACE && m_Word.Length > 0)
                    PlaceWordBeforeSpace(TakeWord(), run, r);
                else
                    m_Word.Append(c);
            }
            if (m_Word.Length > 0)
                PlaceFirstWord(TakeWord(), run, r);
        }
        FinishLine();
    }

    /// <summary>The collected word in visual order (it was collected from its right end).</summary>
    private string TakeWord()
    {
        Span<char> chars = m_Word.Length <= 256 ? stackalloc char[m_Word.Length] : new char[m_Word.Length];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = m_Word[chars.Length - 1 - i];
        m_Word.Clear();
        return new string(chars);
    }

    private void PlaceWordBeforeSpace(string word, in StringInfo run, int runIndex)
    {
        float f = Measure(word, run);
        if (m_Remaining - (m_Space + f) >= 0f)
        {
            Prepend(" " + word, run, runIndex);
            m_Remaining -= m_Space + f;
        }
        else if (m_Remaining - f >= 0f)
        {
            Prepend(word, run, runIndex);
            FinishLine();
            m_Remaining = m_Width;
        }
        else if (f > m_Width)
        {
            if (m_Line.Count > 0)
                FinishLine();
            DelLongWord(word, run, runIndex);
            FinishLine();
            m_Remaining = m_Width;
        }
        else
        {
            FinishLine();
            if (m_Space + f <= m_Width)
            {
                Prepend(" " + word, run, runIndex);
                m_Remaining = m_Width - (m_Space + f);
            }
            else
            {
                Prepend(word, run, runIndex);
                m_Remaining = m_Width - f;
            }
        }
    }

    /// <summary>A word that reaches the first character of its run: placed without a space before it.</summary>
    private void PlaceFirstWord(string word, in StringInfo run, int runIndex)
    {
        float f = Measure(word, run);
        if (m_Remaining - f >= 0f)
        {
            Prepend(word, run, runIndex);
            m_Remaining -= f;
        }
        else if (f > m_Width)
        {
            if (m_Line.Count > 0)
                FinishLine();
            m_Remaining = m_Width - DelLongWord(word, run, runIndex);
        }
        else
        {
            FinishLine();
            Prepend(word, run, runIndex);
            m_Remaining = m_Width - f;
        }
    }

    /// <summary>
    /// Cuts a word wider than a line into chunks, from its right end: every chunk but the last becomes a
    /// run ending in a line feed, the last one starts the current (empty) line. Returns the last chunk's width.
    /// </summary>
    private float DelLongWord(string word, in StringInfo run, int runIndex)
    {
        var chunk = UIStringBuilder.Create();
        float chunkWidth = 0f;
        for (int i = word.Length - 1; i >= 0; i--)
        {
            chunk.Insert(0, word[i]);
            float widened = Measure(chunk.ToString(), run);
            if (widened > m_Width && chunk.Length > 1)
            {
                chunk.Remove(0, 1);
                chunk.Append(ConstChar.NEW_LINE);
                m_Output.Add(Styled(chunk.ToString(), run));
                chunk.Clear().Append(word[i]);
                widened = Measure(chunk.ToString(), run);
            }
            chunkWidth = widened;
        }
        Prepend(UIStringBuilder.GetStringAndRelease(chunk), run, runIndex);
        return chunkWidth;
    }

    private void Prepend(string text, in StringInfo run, int runIndex)
    {
        if (m_Line.Count > 0 && m_Line[0].RunIndex == runIndex)
            m_Line[0] = m_Line[0] with { Text = text + m_Line[0].Text };
        else
            m_Line.Insert(0, new Piece(runIndex, text, run));
    }

    private void FinishLine()
    {
        foreach (var piece in m_Line)
            m_Output.Add(Styled(piece.Text, piece.Style));
        m_Output.Add(StringInfo.NewLine(Color.White));
        m_Line.Clear();
    }

    private float Measure(string text, in StringInfo run) => m_Measure(Styled(text, run).GetTabString());

    private static StringInfo Styled(string text, in StringInfo run) => new(text, run.isItalic, run.isBold, run.color);

    private readonly record struct Piece(int RunIndex, string Text, StringInfo Style);
}
