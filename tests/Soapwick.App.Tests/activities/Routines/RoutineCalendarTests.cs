/*
 * Feeds RoutineCalendar.Build with records written as short text and compares the 28 days, the
 * streak and the stars it works out. Each row of Cases holds one situation; Records parses its
 * text, EveryDay writes out long unbroken runs, and the theory checks the totals first and then
 * the days the row names.
 */
using System.Globalization;
using Quillon.Dev;

namespace Soapwick.App.Tests.activities.Routines;

/// <summary>The grown-ups' calendar from four weeks of record. A record is "kind yyyy-MM-dd HH:mm offset done|left",
/// separated by ';'; days are asked for as "yyyy-MM-dd=morning/evening/washes" with marks N(one) P(artial) D(one).</summary>
public class RoutineCalendarTests
{
    /// <summary>
    /// "brush 2027-04-10 07:00 60 left" becomes a brush record at 07:00 with offset 60, 30 s long
    /// and unfinished; "done" gives 120 s and finished.
    /// </summary>
    static List<RoutineRecord> Records(string text) => text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(r => r.Split(' '))
        .Select(p => new RoutineRecord(p[0], DateTime.ParseExact(p[1] + " " + p[2], "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            int.Parse(p[3], CultureInfo.InvariantCulture), p[4] == "done" ? 120 : 30, p[4] == "done"))
        .ToList();

    /// <summary>Both brushings done every day from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static string EveryDay(string from, string to)
    {
        var parts = new List<string>();
        // Both ends are included: 2027-02-25 to 2027-02-28 gives four days and eight records.
        for (var d = DateOnly.Parse(from, CultureInfo.InvariantCulture); d <= DateOnly.Parse(to, CultureInfo.InvariantCulture); d = d.AddDays(1))
        {
            parts.Add($"brush {d:yyyy-MM-dd} 07:30 60 done");
            parts.Add($"brush {d:yyyy-MM-dd} 19:45 60 done");
        }
        return string.Join(";", parts);
    }

    /// <summary>
    /// The streak may reach past the window but the stars may not: 31 + 31 + 2 = 64 days, yet 28 ×
    /// 2 = 56 stars. One finished brushing is enough for a day to count in the streak, and finished
    /// washes earn stars too: on 2027-04-10 one brushing and two washes make 3. A finished brushing
    /// outweighs one left early in the same half of the day, hence D for that morning and P for the
    /// evening. In the last row 2027-06-29 less 27 days is 2027-06-02, so the record of 2027-06-01
    /// earns nothing.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string> Cases => new()
    {
        // what, record, today, streak, stars, days to check
        { "a streak across the turn of two months, reaching back past the four weeks", EveryDay("2026-12-01", "2027-02-02"), "2027-02-02", 64, 56,
            "2027-01-31=D/D/0; 2027-02-01=D/D/0; 2027-01-06=D/D/0" },
        { "today not brushed yet does not break the streak", EveryDay("2027-02-25", "2027-02-28"), "2027-03-01", 4, 8,
            "2027-02-28=D/D/0; 2027-03-01=N/N/0" },
        { "a missed day breaks it", EveryDay("2027-03-01", "2027-03-03") + ";" + EveryDay("2027-03-05", "2027-03-07"), "2027-03-07", 3, 12,
            "2027-03-04=N/N/0; 2027-03-05=D/D/0" },
        { "two routines of a kind in one day, one left early, and washes counted",
            "brush 2027-04-10 07:00 60 left; brush 2027-04-10 07:10 60 done; brush 2027-04-10 20:00 60 left; wash 2027-04-10 12:00 60 done; wash 2027-04-10 18:00 60 done; wash 2027-04-10 18:30 60 left",
            "2027-04-10", 1, 3, "2027-04-10=D/P/2" },
        { "a flight east: the evening brushing stays an evening one, the next morning's a morning one",
            "brush 2027-05-10 21:00 60 done; brush 2027-05-11 06:30 540 done; brush 2027-05-11 20:00 540 done", "2027-05-11", 2, 3,
            "2027-05-10=N/D/0; 2027-05-11=D/D/0" },
        { "the oldest day shown is 27 days back; older records give no stars", "brush 2027-06-01 08:00 0 done; brush 2027-06-02 08:00 0 done",
            "2027-06-29", 0, 1, "2027-06-02=D/N/0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_calendar_reads_four_weeks_of_record(string what, string record, string today, int streak, int stars, string days)
    {
        var calendar = RoutineCalendar.Build(Records(record), DateOnly.Parse(today, CultureInfo.InvariantCulture));
        Assert.Equal(28, calendar.Days.Count);
        Assert.Equal(DateOnly.Parse(today, CultureInfo.InvariantCulture), calendar.Days[^1].Date);
        // The message carries the row's description and the actual value, so a failure shows which
        // situation broke.
        Assert.True(streak == calendar.Streak, $"{what}: streak {calendar.Streak}");
        Assert.True(stars == calendar.Stars, $"{what}: stars {calendar.Stars}");
        foreach (var check in days.Split(';', StringSplitOptions.TrimEntries))
        {
            // "2027-04-10=D/P/2" splits into the date and the three marks D, P and 2.
            var (date, marks) = (check.Split('=')[0], check.Split('=')[1].Split('/'));
            // Single also fails when the date is missing from the calendar or appears in it twice.
            var day = calendar.Days.Single(d => d.Date == DateOnly.Parse(date, CultureInfo.InvariantCulture));
            string Mark(BrushMark m) => m switch { BrushMark.Done => "D", BrushMark.Partial => "P", _ => "N" };
            Assert.True($"{Mark(day.Morning)}/{Mark(day.Evening)}/{day.Washes}" == string.Join("/", marks), $"{what}: {date} is {Mark(day.Morning)}/{Mark(day.Evening)}/{day.Washes}");
        }
    }
}
