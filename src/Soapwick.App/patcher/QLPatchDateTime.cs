using System.Globalization;

namespace Quillon.Util.Patcher;

/// <summary>
/// Date texts the servers send and the app keeps in its files: "yyyyMMddHHmmss" in device local time, invariant
/// culture. A text that does not parse is the earliest date-time, so a broken date never holds anything back.
/// </summary>
public static class QLPatchDateTime
{
    public const string dateFormat = "yyyyMMddHHmmss";

    public static DateTime ParseDateText(string? text) =>
        DateTime.TryParseExact(text, dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var date)
            ? date
            : DateTime.MinValue;

    public static string ToDateText(DateTime date) => date.ToString(dateFormat, CultureInfo.InvariantCulture);
}
