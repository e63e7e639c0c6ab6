/*
 * Converts between second counts and clock text, and between DateTime values and text in a format
 * the caller gives. The date conversions catch bad input, log it and return a fallback, so a
 * caller sees no exception but cannot tell a fallback from a real result. SetHWSDateTime builds on
 * this by writing digits and reading them back through ConvertTextToDateTime.
 */
using System.Globalization;
using Soapwick.Engine;

public static class DateTimeUtils
{
    public const int PER_SEC_ONE_MIN = 60;
    public const int PER_SEC_ONE_HOUR = 3600;
    public const char SPLIT_TEXT_TIME = ':';

    /// <summary>
    /// Below an hour the text has two parts, from there on three: 75 gives "01:15" and 3675 gives
    /// "01:01:15".
    /// </summary>
    public static string ConvertTimeSecondsToText(int timeSeconds)
    {
        if (timeSeconds < PER_SEC_ONE_HOUR)
            return string.Join(SPLIT_TEXT_TIME, (timeSeconds / PER_SEC_ONE_MIN).ToString("00", CultureInfo.InvariantCulture), (timeSeconds % PER_SEC_ONE_MIN).ToString("00", CultureInfo.InvariantCulture));
        int hours = timeSeconds / PER_SEC_ONE_HOUR;
        // The remainder drops the whole hours first: 3675 leaves 75, which is 1 minute.
        int minutes = timeSeconds % PER_SEC_ONE_HOUR / PER_SEC_ONE_MIN;
        int seconds = timeSeconds % PER_SEC_ONE_MIN;
        return string.Join(SPLIT_TEXT_TIME, hours.ToString("00", CultureInfo.InvariantCulture), minutes.ToString("00", CultureInfo.InvariantCulture), seconds.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>-1 for an empty text or one without ':'; a piece that is not a whole number throws FormatException.</summary>
    public static int ConvertTextToTimeSeconds(string timeText)
    {
        if (string.IsNullOrEmpty(timeText) || !timeText.Contains(SPLIT_TEXT_TIME)) return -1;
        var pieces = timeText.Split(SPLIT_TEXT_TIME);
        // Three pieces are hours, minutes and seconds, so "01:01:15" gives 3675; otherwise the
        // first two count as minutes and seconds.
        if (pieces.Length == 3)
            return int.Parse(pieces[0], CultureInfo.InvariantCulture) * PER_SEC_ONE_HOUR + int.Parse(pieces[1], CultureInfo.InvariantCulture) * PER_SEC_ONE_MIN + int.Parse(pieces[2], CultureInfo.InvariantCulture);
        return int.Parse(pieces[0], CultureInfo.InvariantCulture) * PER_SEC_ONE_MIN + int.Parse(pieces[1], CultureInfo.InvariantCulture);
    }

    public static string ConvertDateTimeToText(DateTime dateTime, string format)
    {
        try
        {
            return dateTime.ToString(format, CultureInfo.InvariantCulture);
        }
        catch (FormatException ex)
        {
            Log.Info("[Exception] ConvertDateTimeToText :" + ex.Message);
            return "";
        }
    }

    public static DateTime ConvertTextToDateTime(string txtDateTime, string format)
    {
        try
        {
            // ParseExact throws ArgumentNullException for a null text, which the ArgumentException
            // filter below also turns into the current UTC time.
            return DateTime.ParseExact(txtDateTime, format, CultureInfo.CurrentCulture);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Log.Info("[Exception] ConvertTextToDateTime :" + ex.Message);
            return DateTime.UtcNow;
        }
    }

    /// <summary>
    /// Keeps the day of standardTime and replaces its time of day; 7, 5, 9 become the digits
    /// "070509". Negative parts count as 0, and fractions of a second are lost on the way through
    /// text.
    /// </summary>
    public static DateTime SetHWSDateTime(DateTime standardTime, int hour, int min, int sec)
    {
        try
        {
            var text = standardTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture)
                + Math.Clamp(hour, 0, 24).ToString("00", CultureInfo.InvariantCulture)
                + Math.Clamp(min, 0, 60).ToString("00", CultureInfo.InvariantCulture)
                + Math.Clamp(sec, 0, 60).ToString("00", CultureInfo.InvariantCulture);
            return ConvertTextToDateTime(text, "yyyyMMddHHmmss");
        }
        catch (Exception ex)
        {
            Log.Info("[Exception] SetHWSDateTime :" + ex.Message);
            return DateTime.UtcNow;
        }
    }
}
