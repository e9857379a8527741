/*
 * Turns a byte count into short text by testing it against rising powers of 1024 and dividing by
 * the first unit that fits. Invariant culture keeps the decimal point the same on every device.
 */
using System.Globalization;

namespace Ombrel.Console;

/// <summary>Byte counts as the console's memory pages show them: "1023 Bytes", "1.50 KB", ... "2.00 TB".</summary>
public static class MemorySizeText
{
    private const double KB = 1024d;
    private const double MB = KB * 1024d;
    private const double GB = MB * 1024d;
    private const double TB = GB * 1024d;

    public static string Format(long bytes)
    {
        // Negative counts also end here, undivided. The unit is chosen before rounding, so
        // 1,048,575 is still below MB and reads "1024.00 KB".
        if (bytes < KB)
            return string.Format(CultureInfo.InvariantCulture, "{0} Bytes", bytes);
        if (bytes < MB)
            return string.Format(CultureInfo.InvariantCulture, "{0} KB", (bytes / KB).ToString("F2", CultureInfo.InvariantCulture));
        if (bytes < GB)
            return string.Format(CultureInfo.InvariantCulture, "{0} MB", (bytes / MB).ToString("F2", CultureInfo.InvariantCulture));
        if (bytes < TB)
            return string.Format(CultureInfo.InvariantCulture, "{0} GB", (bytes / GB).ToString("F2", CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, "{0} TB", (bytes / TB).ToString("F2", CultureInfo.InvariantCulture));
    }
}
