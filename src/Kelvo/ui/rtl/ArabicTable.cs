namespace Kelvo.UI;

/// <summary>
/// Maps the basic Arabic letters to their isolated presentation forms. The initial, medial and final
/// forms follow the isolated one at +2, +3 and +1 (the Presentation Forms blocks are laid out so).
/// </summary>
public sealed class ArabicTable
{
    private static ArabicTable? m_Mapper;

    private readonly Dictionary<char, char> m_Mapping = new()
    {
        ['\u0621'] = '\uFE80', ['\u0622'] = '\uFE81', ['\u0623'] = '\uFE83', ['\u0624'] = '\uFE85',
        ['\u0625'] = '\uFE87', ['\u0626'] = '\uFE89', ['\u0627'] = '\uFE8D', ['\u0628'] = '\uFE8F',
        ['\u0629'] = '\uFE93', ['\u062A'] = '\uFE95', ['\u062B'] = '\uFE99', ['\u062C'] = '\uFE9D',
        ['\u062D'] = '\uFEA1', ['\u062E'] = '\uFEA5', ['\u062F'] = '\uFEA9', ['\u0630'] = '\uFEAB',
        ['\u0631'] = '\uFEAD', ['\u0632'] = '\uFEAF', ['\u0633'] = '\uFEB1', ['\u0634'] = '\uFEB5',
        ['\u0635'] = '\uFEB9', ['\u0636'] = '\uFEBD', ['\u0637'] = '\uFEC1', ['\u0638'] = '\uFEC5',
        ['\u0639'] = '\uFEC9', ['\u063A'] = '\uFECD', ['\u0641'] = '\uFED1', ['\u0642'] = '\uFED5',
        ['\u0643'] = '\uFED9', ['\u0644'] = '\uFEDD', ['\u0645'] = '\uFEE1', ['\u0646'] = '\uFEE5',
        ['\u0647'] = '\uFEE9', ['\u0648'] = '\uFEED', ['\u0649'] = '\uFEEF', ['\u064A'] = '\uFEF1',
        ['\u067E'] = '\uFB56', ['\u0686'] = '\uFB7A', ['\u0698'] = '\uFB8A', ['\u06AF'] = '\uFB92',
    };

    private ArabicTable()
    {
    }

    /// <summary>The single table, built on first use.</summary>
    public static ArabicTable ArabicMapper => m_Mapper ??= new ArabicTable();

    /// <summary>The isolated presentation form of a basic letter, or the character itself.</summary>
    public char Convert(char ch) => m_Mapping.TryGetValue(ch, out char form) ? form : ch;
}
