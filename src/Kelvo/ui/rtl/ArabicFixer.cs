/*
 * Turns logical right-to-left text into the joined glyphs and visual order that a left-to-right
 * drawer expects. Fix lets text without right-to-left characters through and hands the rest to
 * QuickFix, which splits it at newlines and sends each piece to FixLine; QuickFix1 does the same
 * for a list of styled runs. FixLine rents two buffers, has Shape fill them and Reorder read the
 * result backwards. Shaping must come first, because joining depends on logical neighbours. The
 * output still holds right-to-left characters, so a second pass would reverse it again: pass
 * logical text, once.
 */
using System.Buffers;
using System.Text;

namespace Kelvo.UI;

/// <summary>
/// Arabic shaping (isolated, initial, medial and final forms, lam-alef ligatures) and the reordering of
/// a logical right-to-left line into the left-to-right visual order the text generator draws. Digits,
/// Latin words and numbers such as 3.5 inside a right-to-left line keep their own order.
/// </summary>
public static class ArabicFixer
{
    /// <summary>Punctuation that may belong to a left-to-right run (3.5, a-b).</summary>
    public static readonly char[] TypePunctuation = { ',', '\uFF0C', '.', ':', '\uFF1A', '/', '+', '-', '*', '=' };

    /// <summary>
    /// Marks the slot of an alef absorbed into a lam-alef ligature. Shape keeps the line's length,
    /// so indexes stay aligned, and Reorder drops the marked slots.
    /// </summary>
    private const char REMOVED = '\uFFFF';
    private const char LAM_ISOLATED = '\uFEDD';
    private const char LAM_INITIAL = '\uFEDF';
    private const char LAM_MEDIAL = '\uFEE0';
    private const char SHADDA = '\u0651';
    private const char HAMZA = '\uFE80';
    private const char JEH = '\uFB8A';
    private const char ALEF_MAKSURA = '\uFEEF';

    /// <summary>Isolated forms of the letters that never join the letter after them.</summary>
    private static readonly char[] s_NonJoining =
        { '\uFE80', '\uFE81', '\uFE83', '\uFE85', '\uFE87', '\uFE8D', '\uFEA9', '\uFEAB', '\uFEAD', '\uFEAF', '\uFEED' };

    // Lam followed by these alef forms becomes the ligature base (its own forms follow at +1..+3).
    private static readonly char[] s_LamAlefAlef = { '\uFE81', '\uFE83', '\uFE87', '\uFE8D' };
    /// <summary>
    /// Parallel to s_LamAlefAlef, index for index. Each base lies two below the ligature's isolated
    /// form, because Shape adds 2 at the start of a joined group and 3 after a joining letter:
    /// plain alef gives U+FEF9, hence U+FEFB or U+FEFC.
    /// </summary>
    private static readonly char[] s_LamAlefBase = { '\uFEF3', '\uFEF5', '\uFEF7', '\uFEF9' };

    /// <summary>
    /// Partners sit at an even index and the odd one after it, which Mirror relies on; add new
    /// characters in such pairs only.
    /// </summary>
    private static readonly char[] s_MirrorPairs =
    {
        '(', ')', '<', '>', '[', ']', '{', '}', '\u201C', '\u201D', '\u2264', '\u2265', '\u3010', '\u3011', '\uFF08', '\uFF09',
    };

    public static bool CheckRTL(string? str) => !string.IsNullOrEmpty(str) && str.AsSpan().ContainsAny(s_RtlUnits);

    /// <summary>The UTF-16 units <see cref="IsRTL"/> accepts, searched for many at a time.</summary>
    private static readonly SearchValues<char> s_RtlUnits = SearchValues.Create(
        Enumerable.Range(0, 0x10000).Where(IsRTL).Select(c => (char)c).ToArray());

    /// <summary>Hebrew, Arabic and their supplements and presentation forms (and the supplementary-plane
    /// Rumi and Arabic mathematical blocks, which single UTF-16 units never reach).</summary>
    public static bool IsRTL(int num) =>
        UIHelper.IsIn(num, 0x0590, 0x05FF)
        || UIHelper.IsIn(num, 0x0600, 0x06FF)
        || UIHelper.IsIn(num, 0x0750, 0x077F)
        || UIHelper.IsIn(num, 0x08A0, 0x08FF)
        || UIHelper.IsIn(num, 0xFB50, 0xFDFF)
        || UIHelper.IsIn(num, 0xFE70, 0xFEFF)
        || UIHelper.IsIn(num, 0x10E60, 0x10E7F)
        || UIHelper.IsIn(num, 0x1EE00, 0x1EEFF);

    /// <summary>
    /// Digits, spaces and punctuation count as left-to-right here too, since this is only the
    /// negation of IsRTL.
    /// </summary>
    public static bool IsLTR(int c) => !IsRTL(c);

    /// <summary>The text unchanged unless it holds a right-to-left character; then <see cref="QuickFix"/>.</summary>
    public static string Fix(string? text) => CheckRTL(text) ? QuickFix(text!) : text ?? string.Empty;

    /// <summary>Shapes and reorders each line; lines stay in their order.</summary>
    public static string QuickFix(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        if (text.IndexOf(ConstChar.NEW_LINE) < 0)
            return FixLine(text);
        var sb = UIStringBuilder.Create();
        int start = 0;
        while (true)
        {
            // For "a\nb" the first pass finds 1, appends "a" and the newline, and sets start to 2;
            // the next finds nothing and appends "b". After a trailing newline start equals the
            // length, so an empty last line is appended and the newline survives.
            int end = text.IndexOf(ConstChar.NEW_LINE, start);
            if (end < 0)
            {
                sb.Append(FixLine(text.Substring(start)));
                break;
            }
            sb.Append(FixLine(text.Substring(start, end - start))).Append(ConstChar.NEW_LINE);
            start = end + 1;
        }
        return UIStringBuilder.GetStringAndRelease(sb);
    }

    /// <summary>Shapes every text run and reverses the run order of every paragraph; line-break runs stay in place.</summary>
    public static void QuickFix1(List<StringInfo>? runs)
    {
        if (runs == null)
            return;
        int paragraphStart = 0;
        // Runs one step past the end so that the last paragraph, which has no line break after it,
        // is reversed too. Runs A, B, break, C become B, A, break, C. Letters never join across
        // runs, as each is shaped alone.
        for (int i = 0; i <= runs.Count; i++)
        {
            if (i < runs.Count && !runs[i].isNewLine)
            {
                var run = runs[i];
                run.text = FixLine(run.text);
                runs[i] = run;
                continue;
            }
            Reverse(runs, paragraphStart, i - 1);
            paragraphStart = i + 1;
        }
    }

    /// <summary>Shapes one line and returns it in visual order.</summary>
    public static string FixLine(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        int length = text.Length;
        char[] letters = ArrayPool<char>.Shared.Rent(length);
        char[] shaped = ArrayPool<char>.Shared.Rent(length);
        try
        {
            // A rented array may be longer than asked for and hold old characters, so both are cut
            // to the line's length; Shape then writes every slot.
            var l = letters.AsSpan(0, length);
            var a = shaped.AsSpan(0, length);
            Shape(text, l, a);
            return Reorder(a);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(letters);
            ArrayPool<char>.Shared.Return(shaped);
        }
    }

    /// <summary>
    /// Expects a character already converted by ArabicTable. Only U+FE70 to U+FEFF and four letters
    /// outside that range can pass as shapeable; a raw U+0628 is ignored, its isolated form U+FE8F
    /// is not.
    /// </summary>
    public static bool IsIgnoredCharacter(char ch) =>
        char.IsPunctuation(ch) || char.IsNumber(ch) || char.IsLower(ch) || char.IsUpper(ch) || char.IsSymbol(ch)
        || (!UIHelper.IsIn(ch, 0xFE70, 0xFEFF) && ch != '\uFB56' && ch != '\uFB7A' && ch != JEH && ch != '\uFB92')
        || ch == '>' || ch == 'a' || ch == '<' || ch == '\u061B';

    /// <summary>
    /// True where a joined group starts: nothing before the letter reaches it, and a letter it can
    /// join follows. A letter that fails all three position tests keeps its input character.
    /// </summary>
    public static bool IsLeadingLetter(ReadOnlySpan<char> letters, int index)
    {
        char current = letters[index];
        bool previousCannotJoin = index == 0 || CannotJoinForward(letters[index - 1]);
        return previousCannotJoin
            && current != ' ' && !IsNonJoining(current) && current != JEH
            && index < letters.Length - 1
            && letters[index + 1] != ' ' && !char.IsPunctuation(letters[index + 1]) && letters[index + 1] != HAMZA;
    }

    /// <summary>
    /// Looks only backwards, so it also holds for letters in the middle of a word; Shape must
    /// therefore try IsMiddleLetter first.
    /// </summary>
    public static bool IsFinishingLetter(ReadOnlySpan<char> letters, int index)
    {
        if (index == 0)
            return false;
        char current = letters[index];
        return !CannotJoinForward(letters[index - 1]) && current != ' ' && current != HAMZA;
    }

    /// <summary>
    /// Needs a joining neighbour on both sides, so the first and last letters never qualify. A
    /// non-joining letter such as alef fails here and takes its final form through
    /// IsFinishingLetter.
    /// </summary>
    public static bool IsMiddleLetter(ReadOnlySpan<char> letters, int index)
    {
        if (index == 0 || index >= letters.Length - 1)
            return false;
        char current = letters[index];
        char previous = letters[index - 1];
        char next = letters[index + 1];
        return current != ' ' && !IsNonJoining(current) && current != JEH && current != ALEF_MAKSURA
            && previous != ' ' && previous != '*' && previous != '<' && previous != '>'
            && !IsNonJoining(previous) && previous != JEH && previous != ALEF_MAKSURA && !char.IsPunctuation(previous)
            && next != '\r' && next != ' ' && next != '>' && next != 'A' && next != HAMZA && !char.IsPunctuation(next);
    }

    public static bool PossibleLtrPunctuation(char c) => Array.IndexOf(TypePunctuation, c) >= 0;

    public static bool IsLtrNoPuncSpace(char c) =>
        c != ' ' && !IsRTL(c) && !char.IsPunctuation(c) && !PossibleLtrPunctuation(c);

    /// <summary>Punctuation that takes the right-to-left direction; a separator between two left-to-right
    /// characters (3.5, a-b) does not.</summary>
    public static bool IsRTLPunctuation(ReadOnlySpan<char> text, int index)
    {
        char c = text[index];
        // The list is needed beside char.IsPunctuation because '+' and '=' are symbols to .NET,
        // not punctuation.
        bool typed = PossibleLtrPunctuation(c);
        if (!char.IsPunctuation(c) && !typed)
            return false;
        if (typed && index > 0 && index < text.Length - 1
            && IsLtrNoPuncSpace(text[index - 1]) && IsLtrNoPuncSpace(text[index + 1]))
            return false;
        return true;
    }

    /// <summary>A space between words of which at least one is right-to-left (or is the word "x").</summary>
    public static bool IsRTLSpace(ReadOnlySpan<char> text, int index)
    {
        // A space at either end of the line has a word on one side at most and stays with the
        // left-to-right run.
        if (index <= 0 || index >= text.Length - 1)
            return false;
        return WordLeansRtl(text, index - 1, -1) || WordLeansRtl(text, index + 1, 1);
    }

    /// <summary>
    /// Scans away from the space until another space, punctuation or the line's edge; an empty word
    /// answers false. With the lone "x" rule, "3 x 4" is drawn as "4 x 3", each part moving
    /// separately.
    /// </summary>
    private static bool WordLeansRtl(ReadOnlySpan<char> text, int from, int step)
    {
        int length = 0;
        char only = '\0';
        for (int i = from; i >= 0 && i < text.Length; i += step)
        {
            char c = text[i];
            if (c == ' ' || char.IsPunctuation(c))
                break;
            if (IsRTL(c))
                return true;
            only = c;
            length++;
        }
        return length == 1 && only == 'x';
    }

    private static void Shape(string text, Span<char> letters, Span<char> shaped)
    {
        var table = ArabicTable.ArabicMapper;
        // The whole line is converted before any letter is shaped, because the position tests look
        // at the next letter. The shaped buffer starts as the raw text, which is what ignored
        // characters keep.
        for (int i = 0; i < text.Length; i++)
        {
            letters[i] = table.Convert(text[i]);
            shaped[i] = text[i];
        }
        for (int i = 0; i < letters.Length; i++)
        {
            bool ligature = TryLamAlef(letters, i, out char ligatureBase);
            if (ligature)
            {
                // Only the lam's slot changes in the letters buffer. The alef stays there as the
                // next letter's neighbour, and being non-joining it makes that letter start a new
                // group.
                letters[i] = ligatureBase;
                shaped[i + 1] = REMOVED;
            }
            if (!IsIgnoredCharacter(letters[i]))
            {
                // The offsets follow the Unicode order isolated, final, initial, medial. Three
                // letters with isolated form U+FE8F become U+FE91, U+FE92 and U+FE90.
                if (IsMiddleLetter(letters, i))
                    shaped[i] = (char)(letters[i] + 3);
                else if (IsFinishingLetter(letters, i))
                    shaped[i] = (char)(letters[i] + 1);
                else if (IsLeadingLetter(letters, i))
                    shaped[i] = (char)(letters[i] + 2);
            }
            // Skips the absorbed alef; visiting it would find it joined to the ligature and
            // overwrite the REMOVED mark with a final form.
            if (ligature)
                i++;
        }
    }

    private static bool TryLamAlef(ReadOnlySpan<char> letters, int index, out char ligatureBase)
    {
        ligatureBase = '\0';
        if (letters[index] != LAM_ISOLATED || index + 1 >= letters.Length)
            return false;
        int alef = Array.IndexOf(s_LamAlefAlef, letters[index + 1]);
        if (alef < 0)
            return false;
        ligatureBase = s_LamAlefBase[alef];
        return true;
    }

    private static string Reorder(ReadOnlySpan<char> shaped)
    {
        var visual = UIStringBuilder.Create();
        var pending = UIStringBuilder.Create();
        // Walks from the logical end: right-to-left characters go straight out, while
        // left-to-right ones gather in pending until Flush restores their order. Two Arabic
        // letters, a space and "3.5" come out as "3.5", the space, then the letters reversed.
        for (int i = shaped.Length - 1; i >= 0; i--)
        {
            char c = shaped[i];
            if (c == REMOVED)
                continue;
            if (c == ' ')
            {
                if (IsRTLSpace(shaped, i))
                {
                    Flush(pending, visual);
                    visual.Append(c);
                }
                else
                {
                    // Keeps a phrase such as "Hello world" in one run, so its words are not
                    // swapped.
                    pending.Append(c);
                }
                continue;
            }
            bool punctuation = IsRTLPunctuation(shaped, i);
            bool rtl = IsRTL(c);
            if (rtl || punctuation)
            {
                Flush(pending, visual);
                if (rtl)
                {
                    // An initial lam followed by a medial one gets a shadda, placed before the
                    // second lam in visual order, so the result can be longer than the input.
                    if (c == LAM_MEDIAL && i > 0 && shaped[i - 1] == LAM_INITIAL)
                        visual.Append(SHADDA);
                    visual.Append(c);
                }
                else
                {
                    visual.Append(Mirror(c));
                }
            }
            else if (IsMirrored(c))
            {
                visual.Append(Mirror(c));
            }
            else
            {
                pending.Append(c);
            }
        }
        // A line that begins with left-to-right text still has that run pending when the loop
        // ends.
        Flush(pending, visual);
        UIStringBuilder.Release(pending);
        return UIStringBuilder.GetStringAndRelease(visual);
    }

    /// <summary>Appends the pending left-to-right run in its logical order (it was collected backwards).</summary>
    private static void Flush(StringBuilder pending, StringBuilder visual)
    {
        for (int i = pending.Length - 1; i >= 0; i--)
            visual.Append(pending[i]);
        pending.Clear();
    }

    private static bool IsMirrored(char c) => Array.IndexOf(s_MirrorPairs, c) >= 0;

    private static char Mirror(char c)
    {
        int index = Array.IndexOf(s_MirrorPairs, c);
        // Flipping the lowest bit swaps partners: '[' at 4 gives ']' at 5, and back. Brackets need
        // this because reversing the line would leave them facing outwards.
        return index < 0 ? c : s_MirrorPairs[index ^ 1];
    }

    private static bool IsNonJoining(char c) => Array.IndexOf(s_NonJoining, c) >= 0;

    /// <summary>A letter after which the next letter starts a new joined group.</summary>
    private static bool CannotJoinForward(char c) =>
        c == ' ' || c == '*' || c == 'A' || c == '<' || c == '>' || char.IsPunctuation(c)
        || IsNonJoining(c) || c == ALEF_MAKSURA || c == JEH;

    /// <summary>
    /// Both ends are inclusive. An empty range, as between two adjacent line breaks where last is
    /// first - 1, leaves the list alone.
    /// </summary>
    private static void Reverse(List<StringInfo> runs, int first, int last)
    {
        for (int a = first, b = last; a < b; a++, b--)
            (runs[a], runs[b]) = (runs[b], runs[a]);
    }
}
