using Engine;

namespace Kelvo.UI;

/// <summary>
/// The emoji sprites by the text they stand for: a sprite named "1f600" is the key U+1F600, one named
/// "31-fe0f-20e3" the keycap one. Names that are not hyphen-separated hexadecimal code points are skipped.
/// </summary>
public sealed class EmojiDirectory
{
    private readonly Dictionary<string, string> m_Rects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> m_Lookup;
    private readonly int[] m_KeyLengths;

    public EmojiDirectory(IEnumerable<string?>? spriteNames)
    {
        m_Lookup = m_Rects.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var name in spriteNames ?? Array.Empty<string>())
        {
            string key = UIHelper.GetConvertedString(name);
            if (key.Length == 0)
            {
                Log.Warning($"[emoji] sprite name is not a code point sequence, skipped: {name}");
                continue;
            }
            m_Rects[key] = name!;
        }
        m_KeyLengths = m_Rects.Keys.Select(k => k.Length).Distinct().OrderByDescending(n => n).ToArray();
    }

    /// <summary>Key text to sprite name.</summary>
    public IReadOnlyDictionary<string, string> Rects => m_Rects;

    public int Count => m_Rects.Count;

    /// <summary>The sprite name of an emoji key, or null.</summary>
    public string? GetSpriteName(string key) => m_Rects.TryGetValue(key, out var name) ? name : null;

    /// <summary>The longest key that the text holds at <paramref name="start"/>, or null.</summary>
    public string? MatchAt(string text, int start)
    {
        foreach (int length in m_KeyLengths)
        {
            if (text.Length - start < length)
                continue;
            if (m_Lookup.TryGetValue(text.AsSpan(start, length), out string? key, out _))
                return key;
        }
        return null;
    }
}
