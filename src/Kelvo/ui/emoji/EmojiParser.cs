namespace Kelvo.UI;

/// <summary>
/// Replaces the emoji of a text by placeholders (U+2001) and records where each one is and which emoji it
/// stands for. Keys of every registered length are tried at each position, longest first, so a keycap
/// ("1", U+FE0F, U+20E3) or a flag (two surrogate pairs) wins over its first unit. An emoji unit without
/// a registered sprite is dropped.
/// </summary>
public static class EmojiParser
{
    /// <summary>The text to store. <paramref name="tuples"/> is emptied into the tuple pool and refilled.</summary>
    public static string Parse(string label, EmojiDirectory? directory, List<EmojiTuple> tuples)
    {
        if (directory == null)
            return label;
        EmojiTuplePool.Release(tuples);
        if (!UIHelper.IsEmojiString(label))
            return label;
        var sb = UIStringBuilder.Create();
        int s = 0;
        while (s < label.Length)
        {
            var key = directory.MatchAt(label, s);
            if (key != null)
            {
                tuples.Add(EmojiTuplePool.Create(sb.Length, key));
                sb.Append(ConstChar.EMOJI_SPACE);
                s += key.Length;
                continue;
            }
            char unit = label[s];
            if (!UIHelper.IsEmojiCharacter(unit))
                sb.Append(unit);
            s++;
        }
        return UIStringBuilder.GetStringAndRelease(sb);
    }
}
