using System.Text;

namespace DevServer;

/// <summary>
/// What a player name looks like, for telling look-alikes apart: the name folded to its compatibility
/// form, each letter or digit that is drawn like a Latin one replaced by it (Cyrillic "а", Greek "ο",
/// the digit "0" and capital "I" among them), lower-cased, and the pairs drawn like one letter ("rn",
/// "vv") joined. Two names with one skeleton read the same on screen.
/// </summary>
public static class NameSkeleton
{
    private static readonly Dictionary<int, char> s_LooksLike = Build(
        ("0OοΟоОօ", 'o'), ("1IІӀӏΙ", 'l'), ("аАαΑ", 'a'), ("ВΒ", 'b'), ("сСϲ", 'c'), ("ԁ", 'd'),
        ("еЕΕ", 'e'), ("ɡց", 'g'), ("һҺНΗհ", 'h'), ("іιı", 'i'), ("јЈ", 'j'), ("КкΚκ", 'k'), ("МΜм", 'm'),
        ("Νոп", 'n'), ("рРρΡ", 'p'), ("ԛԚ", 'q'), ("ѕЅ", 's'), ("ТΤт", 't'), ("υս", 'u'), ("νѵ", 'v'),
        ("ԝԜ", 'w'), ("хХχΧ", 'x'), ("уУүҮΥ", 'y'), ("Ζ", 'z'));

    private static readonly (string Pair, string Letter)[] s_Pairs = [("rn", "m"), ("vv", "w")];

    public static string Of(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            if (s_LooksLike.TryGetValue(rune.Value, out char latin))
                text.Append(latin);
            else
                text.Append(Rune.ToLowerInvariant(rune).ToString());
        }
        string skeleton = text.ToString();
        foreach (var (pair, letter) in s_Pairs)
            skeleton = skeleton.Replace(pair, letter, StringComparison.Ordinal);
        return skeleton;
    }

    private static Dictionary<int, char> Build(params (string Characters, char Latin)[] groups)
    {
        var map = new Dictionary<int, char>();
        foreach (var (characters, latin) in groups)
        {
            foreach (var rune in characters.EnumerateRunes())
                map[rune.Value] = latin;
        }
        return map;
    }
}
