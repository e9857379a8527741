using Engine;

namespace Kelvo.UI;

/// <summary>
/// A tag-mode text as the generator draws it, written straight from the markup: the string (each run's text in
/// the generator's tags, a line feed for each line break, as <see cref="UIListPool.GetString"/> joins runs) and
/// the colour of each run over its span of that string. Kept by a text component and reused, so a rebuild makes
/// no run strings.
/// </summary>
public sealed class TabTextBuffer
{
    private char[] m_Chars = new char[256];
    private int m_Length;
    private readonly List<ColourSpan> m_Spans = new();

    /// <summary>A run's colour over characters [Start, Start + Length) of the drawn string.</summary>
    public readonly record struct ColourSpan(int Start, int Length, Color32 Colour);

    public ReadOnlySpan<char> Chars => m_Chars.AsSpan(0, m_Length);

    public IReadOnlyList<ColourSpan> Spans => m_Spans;

    /// <summary>Parses <paramref name="text"/> afresh.</summary>
    public void Write(string? text, Color defaultColor)
    {
        m_Length = 0;
        m_Spans.Clear();
        var sink = new Writer(this);
        TabTextParser.Parse(text, defaultColor, ref sink);
    }

    /// <summary>Writes runs already made (right-to-left lines) as the generator draws them.</summary>
    public void Write(List<StringInfo> runs)
    {
        m_Length = 0;
        m_Spans.Clear();
        var writer = new Writer(this);
        foreach (var run in runs)
        {
            if (run.isNewLine)
                writer.NewLine(run.color);
            else
                writer.Run(run.text, run.isItalic, run.isBold, run.color);
        }
    }

    /// <summary>The drawn string; <paramref name="previous"/> itself when it is equal, so an unchanged text makes no new string.</summary>
    public string ToString(string? previous) =>
        previous != null && Chars.SequenceEqual(previous) ? previous : new string(Chars);

    public override string ToString() => new(Chars);

    private void Append(ReadOnlySpan<char> text)
    {
        if (m_Length + text.Length > m_Chars.Length)
            Array.Resize(ref m_Chars, Math.Max(m_Chars.Length * 2, m_Length + text.Length));
        text.CopyTo(m_Chars.AsSpan(m_Length));
        m_Length += text.Length;
    }

    private void AddSpan(int start, Color colour) => m_Spans.Add(new ColourSpan(start, m_Length - start, Color32.FromColor(colour)));

    private readonly struct Writer : ITabRunSink
    {
        private readonly TabTextBuffer m_Buffer;

        public Writer(TabTextBuffer buffer) => m_Buffer = buffer;

        public void Run(ReadOnlySpan<char> text, bool italic, bool bold, Color color)
        {
            var b = m_Buffer;
            int start = b.m_Length;
            if (bold)
                b.Append("<b>");
            if (italic)
                b.Append("<i>");
            b.Append(text);
            if (italic)
                b.Append("</i>");
            if (bold)
                b.Append("</b>");
            b.AddSpan(start, color);
        }

        public void NewLine(Color color)
        {
            int start = m_Buffer.m_Length;
            m_Buffer.Append("\n");
            m_Buffer.AddSpan(start, color);
        }
    }
}
