/*
 * Walks both texts part by part from the left and returns -1, 0 or 1 at the first difference.
 */
using System.Globalization;

namespace DevServer;

/// <summary>Orders dotted version texts part by part, numerically where both parts are numbers ("1.2.10" after "1.2.9").</summary>
public static class VersionOrder
{
    public static int Compare(string? a, string? b)
    {
        string[] left = (a ?? string.Empty).Split('.');
        string[] right = (b ?? string.Empty).Split('.');
        for (int i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            // A missing part counts as "0", so "1.2" equals "1.2.0"; null or empty text is one
            // empty part, which sorts before "0".
            string x = i < left.Length ? left[i] : "0";
            string y = i < right.Length ? right[i] : "0";
            // Only plain digits that fit a long compare as numbers; a sign, a letter or an
            // overflow in either part makes both compare ordinally.
            int order = long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out long nx) && long.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out long ny)
                ? nx.CompareTo(ny)
                : string.CompareOrdinal(x, y);
            if (order != 0)
                return Math.Sign(order);
        }
        return 0;
    }
}
