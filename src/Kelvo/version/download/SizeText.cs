using System.Globalization;

namespace Version;

/// <summary>Byte counts as the update shows them: "512.00B", "1.50KB", "1.00MB" (invariant culture, two decimals).</summary>
public static class SizeText
{
    public const long KB = 1024;
    public const long MB = 1024 * 1024;

    public static string Format(long bytes)
    {
        if (bytes < KB)
            return string.Format(CultureInfo.InvariantCulture, "{0:F2}B", bytes);
        if (bytes < MB)
            return string.Format(CultureInfo.InvariantCulture, "{0:F2}KB", bytes / (double)KB);
        return string.Format(CultureInfo.InvariantCulture, "{0:F2}MB", bytes / (double)MB);
    }
}
