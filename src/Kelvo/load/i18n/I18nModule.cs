namespace Kelvo.Module;

/// <summary>
/// The host's own texts (start-up, update and repair dialogs, pull labels) by key, from one table per
/// language. A table is read once, on its first lookup, from "i18n/{language}.csv" in the update store
/// or else the installed package, and kept for the rest of the run.
/// </summary>
public sealed class I18nModule : ModuleSingleton<I18nModule>
{
    public const string FOLDER = "i18n";
    public const string SUFFIX = ".csv";
    public const string MISSING_PREFIX = "*";

    private static readonly FileModule s_Reader = new();

    private string m_DefaultLanguage = "ja";
    private Dictionary<string, Dictionary<string, string>>? m_AllLanguageMap;

    /// <summary>The language of lookups that name none.</summary>
    public string DefaultLanguage => m_DefaultLanguage;

    public override void Init() => m_AllLanguageMap = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);

    public void SetDefaultLanguage(string language) => m_DefaultLanguage = language ?? string.Empty;

    /// <summary>The text of <paramref name="key"/> in the language (the default one when none is named); "*" + key when the table lacks it.</summary>
    public string GetValue(string key, string? language = null)
    {
        key ??= string.Empty;
        if (string.IsNullOrEmpty(language))
            language = m_DefaultLanguage;
        var tables = m_AllLanguageMap ??= new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (!tables.TryGetValue(language, out var table))
        {
            table = CreateLanguageMap(language);
            tables[language] = table;
        }
        return table.TryGetValue(key, out var text) ? text : MISSING_PREFIX + key;
    }

    /// <summary>Reads and parses one language's table; an empty table (and a log line) when its file cannot be read.</summary>
    public Dictionary<string, string> CreateLanguageMap(string language)
    {
        string fileName = (language ?? string.Empty) + SUFFIX;
        if (!I18nTable.IsPlainName(language))
        {
            KDebug.LogError("[I18n] refused the language name '{0}'", language);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        var bytes = (FileModule.Instance ?? s_Reader).ReadFileBytes(FOLDER, fileName);
        if (bytes == null)
        {
            KDebug.LogError("[I18n] no table {0}/{1}: every key of '{2}' shows as missing", FOLDER, fileName, language);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        return I18nTable.Parse(bytes, fileName);
    }
}
