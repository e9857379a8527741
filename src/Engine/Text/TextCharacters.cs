namespace Engine;

/// <summary>Character classes of the line breaker: whitespace, CJK, and the punctuation that must not start or end a line.</summary>
internal static class TextCharacters
{
    public const int EmQuad = 0x2001;

    private const string NoBreakBeforeChars =
        "!),.:;?]}\u00BB\u2019\u201D\u2026\u3001\u3002\u3005\u3009\u300B\u300D\u300F\u3011\u3015\u3017\u3019\u301B\u301E\u301F" +
        "\u3041\u3043\u3045\u3047\u3049\u3063\u3083\u3085\u3087\u308E\u309D\u309E\u30A1\u30A3\u30A5\u30A7\u30A9\u30C3\u30E3\u30E5" +
        "\u30E7\u30EE\u30F5\u30F6\u30FB\u30FC\u30FD\u30FE\uFF01\uFF09\uFF0C\uFF0E\uFF1A\uFF1B\uFF1F\uFF3D\uFF5D\uFF60\uFF61\uFF63\uFF64";

    private const string NoBreakAfterChars =
        "([{\u00AB\u2018\u201C\u3008\u300A\u300C\u300E\u3010\u3014\u3016\u3018\u301A\u301D\uFF08\uFF3B\uFF5B\uFF5F\uFF62";

    public static bool IsWhitespace(int cp) =>
        cp == ' ' || cp == '\t' || cp == 0xA0 || cp == 0x1680 || (cp >= 0x2000 && cp <= 0x200A) ||
        cp == 0x202F || cp == 0x205F || cp == 0x3000;

    private const byte KindMask = 0x07;
    private const byte CjkFlag = 0x08;
    private const byte NoBreakBeforeFlag = 0x10;
    private const byte NoBreakAfterFlag = 0x20;

    /// <summary>Kind and break classes of every basic-plane unit, so the hot loops classify with one load.</summary>
    private static readonly byte[] s_Flags = BuildFlags();

    /// <summary>The kind of a basic-plane unit and its break classes (none for an invisible one).</summary>
    public static (CharKind Kind, byte BreakClass) Describe(char c)
    {
        byte flags = s_Flags[c];
        return ((CharKind)(flags & KindMask), (byte)(flags & ~KindMask));
    }

    private static byte[] BuildFlags()
    {
        var flags = new byte[0x10000];
        for (int c = 0; c < flags.Length; c++)
        {
            var kind = ClassifySlowly((char)c);
            int value = (int)kind;
            if (kind == CharKind.Invisible)
            {
                flags[c] = (byte)value;
                continue;
            }
            if (IsCjk(c))
                value |= CjkFlag;
            if (NoBreakBeforeChars.Contains((char)c))
                value |= NoBreakBeforeFlag;
            if (NoBreakAfterChars.Contains((char)c))
                value |= NoBreakAfterFlag;
            flags[c] = (byte)value;
        }
        return flags;
    }

    private static CharKind ClassifySlowly(char c)
    {
        if (c == '\n')
            return CharKind.NewLine;
        if (c == 0x200B)
            return CharKind.BreakOpportunity;
        if (IsWhitespace(c))
            return c == 0xA0 || c == 0x2007 || c == 0x202F ? CharKind.NoBreakSpace : CharKind.Space;
        if (c < 0x20 || (c >= 0x7F && c < 0xA0) || (c >= 0x200C && c <= 0x200F) || (c >= 0x2028 && c <= 0x202E) ||
            (c >= 0x2060 && c <= 0x2064) || c == 0xFEFF)
            return CharKind.Invisible;
        return CharKind.Glyph;
    }

    /// <summary>Ideographs, kana, hangul, CJK punctuation and full-width forms: a line may break on either side of them.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xA960 && cp <= 0xA97F) || (cp >= 0xAC00 && cp <= 0xD7AF) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFFEF) ||
        (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>
    /// Whether a line may end between two drawn characters: after breaking whitespace, after a
    /// zero-width space, or next to a CJK character unless punctuation holds the pair together.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool CanBreakBetween(CharKind prevKind, byte prevClass, CharKind nextKind, byte nextClass) =>
        s_BreakBetween[((int)prevKind | prevClass) << PairShift | (int)nextKind | nextClass];

    private const int PairShift = 6;

    /// <summary>Every pair of (kind | break classes) decided once, so the line breaker does not branch on each character.</summary>
    private static readonly bool[] s_BreakBetween = BuildBreakPairs();

    private static bool[] BuildBreakPairs()
    {
        var pairs = new bool[1 << (2 * PairShift)];
        for (int prev = 0; prev < 1 << PairShift; prev++)
        {
            for (int next = 0; next < 1 << PairShift; next++)
                pairs[prev << PairShift | next] = BreakRule((CharKind)(prev & KindMask), (byte)(prev & ~KindMask), (CharKind)(next & KindMask), (byte)(next & ~KindMask));
        }
        return pairs;
    }

    private static bool BreakRule(CharKind prevKind, byte prevClass, CharKind nextKind, byte nextClass)
    {
        if (nextKind is CharKind.Space or CharKind.NoBreakSpace)
            return false;
        if (prevKind is CharKind.Space or CharKind.BreakOpportunity)
            return true;
        if (prevKind == CharKind.NoBreakSpace || ((prevClass | nextClass) & CjkFlag) == 0)
            return false;
        return (nextClass & NoBreakBeforeFlag) == 0 && (prevClass & NoBreakAfterFlag) == 0;
    }

    /// <summary>The break classes of a code point (CJK, no break before, no break after), for <see cref="CanBreakBetween"/>.</summary>
    public static byte BreakClass(int cp) => (byte)(cp <= 0xFFFF ? s_Flags[cp] & ~KindMask : IsCjk(cp) ? CjkFlag : 0);
}
