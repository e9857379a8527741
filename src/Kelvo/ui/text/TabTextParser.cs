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
        var sink = new RunList(UIListPool.Create());
        Parse(text, defaultColor, ref sink);
        return sink.Runs;
    }

    /// <summary>
    /// Hands the runs of a tag-mode text to <paramref name="sink"/>. A run is the slice of text between tags and
    /// line feeds; a line feed ends a run (an empty one when nothing came since) and is a line break, except in
    /// last position, where it stays in the run.
    /// </summary>
    public static void Parse<TSink>(string? text, Color defaultColor, ref TSink sink) where TSink : struct, ITabRunSink
    {
        if (string.IsNullOrEmpty(text))
            return;
        var state = new RunState(defaultColor);
        int runStart = 0;
        int last = text.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            char c = text[i];
            if (i == last)
            {
                state.End(text, runStart, i + 1, ref sink);
                return;
            }
            if (c == '<' && TryTag(text, i, defaultColor, out int tagLength, ref state, out var next))
            {
                if (i > runStart)
                    state.End(text, runStart, i, ref sink);
                state = next;
                i += tagLength - 1;
                runStart = i + 1;
                continue;
            }
            if (c == ConstChar.NEW_LINE)
            {
                state.End(text, runStart, i, ref sink);
                sink.NewLine(state.Color);
                runStart = i + 1;
            }
        }
    }

    /// <summary>Reads a tag at <paramref name="at"/>: its length and the style after it; false when it is none of this markup.</summary>
    private static bool TryTag(string text, int at, Color defaultColor, out int tagLength, ref RunState state, out RunState next)
    {
        tagLength = 0;
        next = state;
        int close = text.IndexOf('>', at + 1);
        if (close < 0)
            return false;
        int distance = close - at;
        switch (distance)
        {
            case 10 when text[at + 1] == ConstChar.CHAR_COLOR && text[at + 2] == '=' && text[at + 3] == '#':
                // An unparsable colour is still a colour tag; it leaves the colour as it was.
                if (Color.TryParseHtml(text.AsSpan(at + 3, 7), out var parsed))
                    next.Color = parsed;
                break;
            case 3 when text[at + 2] == ConstChar.CHAR_ITALIC:
                next.Italic = false;
                break;
            case 3 when text[at + 2] == ConstChar.CHAR_BOLD:
                next.Bold = false;
                break;
            case 3 when text[at + 2] == ConstChar.CHAR_COLOR:
                next.Color = defaultColor;
                break;
            case 2 when text[at + 1] == ConstChar.CHAR_ITALIC:
                next.Italic = true;
                break;
            case 2 when text[at + 1] == ConstChar.CHAR_BOLD:
                next.Bold = true;
                break;
            default:
                return false;
        }
        tagLength = distance + 1;
        return true;
    }

    private struct RunState
    {
        public bool Italic;
        public bool Bold;
        public Color Color;

        public RunState(Color color) => Color = color;

        public readonly void End<TSink>(string text, int start, int end, ref TSink sink) where TSink : struct, ITabRunSink =>
            sink.Run(text.AsSpan(start, end - start), Italic, Bold, Color);
    }

    /// <summary>Collects the runs as <see cref="StringInfo"/> values.</summary>
    private readonly struct RunList : ITabRunSink
    {
        public RunList(List<StringInfo> runs) => Runs = runs;

        public List<StringInfo> Runs { get; }

        public void Run(ReadOnlySpan<char> text, bool italic, bool bold, Color color) => Runs.Add(new StringInfo(text.ToString(), italic, bold, color));

        public void NewLine(Color color) => Runs.Add(StringInfo.NewLine(color));
    }
}
