using System.Text;
using System.Text.RegularExpressions;

namespace Kelvo.Module;

/// <summary>
/// The reader of a language table: UTF-8 records separated by line feeds, each "key,text", where only the
/// text up to a second comma is kept and backslash escapes are resolved. A record that cannot be read
/// (no comma, an empty or repeated key, a bad escape) is skipped with a log line; the rest of the table stays.
/// </summary>
internal static class I18nTable
{
    public static Dictionary<string, string> Parse(byte[] bytes, string fileName)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        string content = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        string[] records = content.Split('\n');
        for (int line = 0; line < records.Length; line++)
        {
            string record = records[line].TrimEnd('\r');
            if (record.Length == 0)
                continue;
            if (TryRead(record, out string key, out string text, out string problem) && !table.TryAdd(key, text))
                problem = "repeats the key '" + key + "'";
            if (problem.Length > 0)
                KDebug.LogWarning("[I18n] {0} line {1} skipped: {2}", fileName, line + 1, problem);
        }
        return table;
    }

    /// <summary>A language name that names a file in the tables' folder and nothing else.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= Engine.FileNames.MaxLength && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    private static bool TryRead(string record, out string key, out string text, out string problem)
    {
        key = text = problem = string.Empty;
        string[] fields = record.Split(',');
        if (fields.Length < 2)
        {
            problem = "no comma";
            return false;
        }
        if (fields[0].Length == 0)
        {
            problem = "empty key";
            return false;
        }
        try
        {
            text = Regex.Unescape(fields[1]);
        }
        catch (ArgumentException e)
        {
            problem = "bad escape (" + e.Message + ")";
            return false;
        }
        key = fields[0];
        return true;
    }
}
