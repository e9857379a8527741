/*
 * Checks SizeText.Format around the points where the unit changes. The unit is settled before
 * rounding, so 1048575 bytes, one short of a megabyte, reads 1024.00KB and not 1.00MB.
 */
using System.Globalization;
using Version;

namespace Kelvo.Tests.Version;

public sealed class SizeTextTests
{
    [Theory]
    [InlineData(0, "0.00B")]
    [InlineData(512, "512.00B")]
    [InlineData(1023, "1023.00B")]
    [InlineData(1024, "1.00KB")]
    [InlineData(1536, "1.50KB")]
    [InlineData(1048575, "1024.00KB")]
    [InlineData(1048576, "1.00MB")]
    [InlineData(52428800, "50.00MB")]
    public void SizesUseTwoDecimalsOfTheirUnitInTheInvariantCulture(long bytes, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so a formatter that followed the current culture would
        // return 1,50KB for 1536 and fail.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, SizeText.Format(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
