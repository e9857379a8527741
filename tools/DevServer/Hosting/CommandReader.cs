using System.Text;

namespace DevServer;

/// <summary>
/// Reads the standalone server's command lines from its input, never holding more than
/// <see cref="MAX_LINE"/> characters of one: the rest of a longer line is skipped up to its end.
/// </summary>
public sealed class CommandReader
{
    public const int MAX_LINE = 4096;

    private readonly TextReader m_Input;
    private readonly char[] m_Block = new char[1024];
    private int m_Start;
    private int m_End;
    private bool m_Ended;

    public CommandReader(TextReader input)
    {
        m_Input = input;
    }

    /// <summary>A line read: its text (cut at <see cref="MAX_LINE"/>) and whether it was longer.</summary>
    public readonly record struct Line(string Text, bool TooLong);

    /// <summary>The next line, or none at the end of the input.</summary>
    public async Task<Line?> ReadAsync(CancellationToken cancellation)
    {
        var text = new StringBuilder();
        bool tooLong = false;
        bool any = false;
        while (true)
        {
            if (m_Start == m_End)
            {
                if (m_Ended || !await FillAsync(cancellation))
                    return any ? new Line(text.ToString(), tooLong) : null;
            }
            any = true;
            int newline = Array.IndexOf(m_Block, '\n', m_Start, m_End - m_Start);
            int stop = newline < 0 ? m_End : newline;
            int room = MAX_LINE - text.Length;
            text.Append(m_Block, m_Start, Math.Min(room, stop - m_Start));
            tooLong |= stop - m_Start > room;
            m_Start = newline < 0 ? m_End : newline + 1;
            if (newline >= 0)
                return new Line(text.ToString().TrimEnd('\r'), tooLong);
        }
    }

    private async Task<bool> FillAsync(CancellationToken cancellation)
    {
        int read = await m_Input.ReadAsync(m_Block.AsMemory(), cancellation);
        m_Start = 0;
        m_End = read;
        m_Ended = read == 0;
        return read > 0;
    }
}
