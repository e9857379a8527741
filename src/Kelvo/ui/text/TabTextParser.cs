/*
 * Turns marked-up text into styled runs in one left-to-right pass. FormatTab holds the current
 * italic, bold and colour state and gathers plain characters in a pooled builder. At each '<' it
 * asks TryTag, which ends the pending run and updates that state when it finds a tag. EndRun turns
 * the gathered text into a run and empties the builder for the next one.
 */
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The tag mode's markup: '&lt;a&gt;' … '&lt;/a&gt;' italic, '&lt;b&gt;' … '&lt;/b&gt;' bold, '&lt;c=#RRGGBB&gt;' … '&lt;/c&gt;'
/// a colour. A tag is recognised by its length and letters alone; anything else is ordinary text.
/// </summary>
public static class TabTextParser
{
    /// <summary>The runs of a tag-mode text, in a list from <see cref="UIListPool"/> that the caller releases.</summary>
    public static List<StringInfo> FormatTab(string? text, Color defaultColor)
    {
        // Taken before the empty check, so null or empty text also yields a pooled list to
        // release.
        var runs = UIListPool.Create();
        if (string.IsNullOrEmpty(text))
            return runs;
        var collected = UIStringBuilder.Create();
        bool italic = false, bold = false;
        var color = defaultColor;
        int last = text.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            char c = text[i];
            // The last character cannot open a tag, so it is plain text, even a line feed: "a\n"
            // gives one run.
            if (i == last)
            {
                collected.Append(c);
                EndRun(runs, collected, italic, bold, color);
                break;
            }
            if (c == '<' && TryTag(text, i, defaultColor, ref italic, ref bold, ref color, runs, collected, out int tagLength))
            {
                // Lands on the '>', which the loop's own increment then passes.
                i += tagLength - 1;
                continue;
            }
            if (c == ConstChar.NEW_LINE)
            {
                // Ends a run even when nothing is gathered: "a\n\nb" gives a, break, empty run,
                // break, b.
                EndRun(runs, collected, italic, bold, color);
                runs.Add(StringInfo.NewLine(color));
                continue;
            }
            collected.Append(c);
        }
        if (collected.Length > 0)
            EndRun(runs, collected, italic, bold, color);
        UIStringBuilder.Release(collected);
        return runs;
    }

    /// <summary>
    /// On false no state has changed, and the caller keeps the '&lt;' as text.
    /// </summary>
    private static bool TryTag(string text, int at, Color defaultColor, ref bool italic, ref bool bold, ref Color color,
        List<StringInfo> runs, System.Text.StringBuilder collected, out int tagLength)
    {
        tagLength = 0;
        int close = text.IndexOf('>', at + 1);
        if (close < 0)
            return false;
        // Counted from '<' to '>': 2 for "<b>", 3 for "</b>", 10 for "<c=#FF0000>".
        int distance = close - at;
        bool newItalic = italic, newBold = bold;
        var newColor = color;
        switch (distance)
        {
            case 10 when text[at + 1] == ConstChar.CHAR_COLOR && text[at + 2] == '=' && text[at + 3] == '#':
                // An unparsable colour is still a colour tag; it leaves the colour as it was.
                if (Color.TryParseHtml(text.Substring(at + 3, 7), out var parsed))
                    newColor = parsed;
                break;
            case 3 when text[at + 2] == ConstChar.CHAR_ITALIC:
                newItalic = false;
                break;
            case 3 when text[at + 2] == ConstChar.CHAR_BOLD:
                newBold = false;
                break;
            case 3 when text[at + 2] == ConstChar.CHAR_COLOR:
                // Returns to the default, not to an enclosing colour; colours do not nest.
                newColor = defaultColor;
                break;
            case 2 when text[at + 1] == ConstChar.CHAR_ITALIC:
                newItalic = true;
                break;
            case 2 when text[at + 1] == ConstChar.CHAR_BOLD:
                newBold = true;
                break;
            default:
                return false;
        }
        // Must precede the assignments below, since the gathered text belongs to the old style.
        // Adjacent tags such as "<b><i>" add no empty run.
        if (collected.Length > 0)
            EndRun(runs, collected, italic, bold, color);
        italic = newItalic;
        bold = newBold;
        color = newColor;
        tagLength = distance + 1;
        return true;
    }

    private static void EndRun(List<StringInfo> runs, System.Text.StringBuilder collected, bool italic, bool bold, Color color)
    {
        runs.Add(new StringInfo(collected.ToString(), italic, bold, color));
        collected.Clear();
    }
}
