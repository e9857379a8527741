using System.Globalization;

namespace DevServer;

/// <summary>A single byte range "bytes=N-" or "bytes=N-M" of a Range header, clipped to the file.</summary>
public readonly record struct ByteRange(long Offset, long Count)
{
    /// <summary>
    /// Reads a Range header for a file of <paramref name="length"/> bytes. False when the header is absent or not
    /// one simple range (then the whole file is served); <paramref name="satisfiable"/> is false for a range
    /// that starts at or past the end (416).
    /// </summary>
    public static bool TryParse(string? header, long length, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (string.IsNullOrEmpty(header) || !header.StartsWith("bytes=", StringComparison.Ordinal))
            return false;
        string text = header["bytes=".Length..].Trim();
        int dash = text.IndexOf('-');
        if (dash <= 0 || text.Contains(','))
            return false;
        if (!long.TryParse(text.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out long first))
            return false;
        long last = length - 1;
        string end = text[(dash + 1)..];
        if (end.Length > 0 && (!long.TryParse(end, NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first))
            return false;
        if (first >= length)
        {
            satisfiable = false;
            return true;
        }
        last = Math.Min(last, length - 1);
        range = new ByteRange(first, last - first + 1);
        return true;
    }
}
