namespace Kelvo.UI;

/// <summary>
/// Indices between a text and the same text as the text component stores it with emoji on: each emoji with a
/// sprite collapsed to one placeholder, other emoji units dropped (as <see cref="EmojiParser"/> does).
/// </summary>
internal sealed class EmojiIndexMap
{
    private readonly List<int> m_ToParsed = new();
    private readonly List<int> m_ToSource = new();

    public void Build(string source, EmojiDirectory? directory)
    {
        m_ToParsed.Clear();
        m_ToSource.Clear();
        bool parses = directory != null && UIHelper.IsEmojiString(source);
        int s = 0;
        while (s < source.Length)
        {
            string? key = parses ? directory!.MatchAt(source, s) : null;
            int length = key?.Length ?? 1;
            bool dropped = key == null && parses && UIHelper.IsEmojiCharacter(source[s]);
            for (int k = 0; k < length; k++)
                m_ToParsed.Add(m_ToSource.Count);
            if (!dropped)
                m_ToSource.Add(s);
            s += length;
        }
        m_ToParsed.Add(m_ToSource.Count);
        m_ToSource.Add(source.Length);
    }

    /// <summary>The stored index of a text index (the end for one past it).</summary>
    public int ToParsed(int index) => m_ToParsed.Count == 0 ? Math.Max(0, index) : m_ToParsed[Math.Clamp(index, 0, m_ToParsed.Count - 1)];

    /// <summary>The text index where a stored index begins.</summary>
    public int ToSource(int index) => m_ToSource.Count == 0 ? Math.Max(0, index) : m_ToSource[Math.Clamp(index, 0, m_ToSource.Count - 1)];
}
