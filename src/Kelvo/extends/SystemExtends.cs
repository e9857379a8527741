namespace Kelvo;

/// <summary>String helpers for asset paths.</summary>
public static class SystemExtends
{
    /// <summary>Backslashes turned into "/", the whole lower-cased.</summary>
    public static string StandardPath(this string source) => source.Replace('\\', '/').ToLowerInvariant();

    /// <summary>The part before the first occurrence of <paramref name="value"/>, or the whole string.</summary>
    public static string SubstringTo(this string source, string value)
    {
        int index = source.IndexOf(value, StringComparison.Ordinal);
        return index < 0 ? source : source[..index];
    }

    /// <summary>The last "/"-separated component of the standard path (lower case, extension kept).</summary>
    public static string GetFileName(this string source)
    {
        string path = source.StandardPath();
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
