/*
 * Checks that fourteen-digit date texts convert to local DateTime values and back, and that
 * malformed texts give DateTime.MinValue instead of an exception.
 */
using Quillon.Util.Patcher;

namespace Soapwick.App.Tests.patcher;

public class QLPatchDateTimeTests
{
    [Theory]
    [InlineData("20240229235959", 2024, 2, 29, 23, 59, 59)]
    [InlineData("19991231000000", 1999, 12, 31, 0, 0, 0)]
    public void A_date_text_reads_as_local_time(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var date = QLPatchDateTime.ParseDateText(text);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), date);
        // DateTime equality ignores Kind, so the assertion above would pass for a UTC value too.
        Assert.Equal(DateTimeKind.Local, date.Kind);
        Assert.Equal(text, QLPatchDateTime.ToDateText(date));
    }

    /// <summary>
    /// The twelve-digit and sixteen-digit rows show that the length must be exact.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2024-01-01 00:00:00")]
    [InlineData("20230229000000")]   // no 29 February in 2023
    [InlineData("20241301000000")]
    [InlineData("202401010000")]
    [InlineData("2024010100000000")]
    [InlineData("tomorrow")]
    public void A_date_text_that_does_not_parse_is_the_earliest_date(string? text)
    {
        Assert.Equal(DateTime.MinValue, QLPatchDateTime.ParseDateText(text));
    }
}
