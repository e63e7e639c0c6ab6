namespace Quillon.Dev;

/// <summary>How a brushing of one half of a day went: not done, started and left early, or done to the end.</summary>
public enum BrushMark { None, Partial, Done }

/// <summary>One day of the grown-ups' calendar.</summary>
public sealed record CalendarDay(DateOnly Date, BrushMark Morning, BrushMark Evening, int Washes);

/// <summary>
/// The last weeks read from the routine history at a glance: for each day the morning and evening brushing and the
/// wash-alongs finished, the current streak and the stars. A routine counts on the day and at the hour it was done
/// where it was done (its recorded local time): a family that flies across time zones sees the evening brushing as
/// an evening one.
/// </summary>
public sealed record RoutineCalendar(IReadOnlyList<CalendarDay> Days, int Streak, int Stars)
{
    public const int Weeks = 4;
    /// <summary>A brushing started before this hour is the morning one, from it on the evening one.</summary>
    public const int EveningFromHour = 15;

    /// <summary>The <see cref="Weeks"/> weeks up to and including <paramref name="today"/>, oldest day first.</summary>
    public static RoutineCalendar Build(IEnumerable<RoutineRecord> records, DateOnly today)
    {
        var byDay = records.GroupBy(r => DateOnly.FromDateTime(r.At)).ToDictionary(g => g.Key, g => g.ToList());
        var days = new List<CalendarDay>(Weeks * 7);
        int stars = 0;
        for (var d = today.AddDays(-(Weeks * 7 - 1)); d <= today; d = d.AddDays(1))
        {
            var of = byDay.GetValueOrDefault(d) ?? new List<RoutineRecord>();
            days.Add(new CalendarDay(d,
                Mark(of.Where(r => r.Kind == RoutineKinds.Brush && r.At.Hour < EveningFromHour)),
                Mark(of.Where(r => r.Kind == RoutineKinds.Brush && r.At.Hour >= EveningFromHour)),
                of.Count(r => r.Kind == RoutineKinds.Wash && r.Finished)));
            stars += of.Count(r => r.Finished);
        }
        return new RoutineCalendar(days, StreakTo(byDay, today), stars);
    }

    static BrushMark Mark(IEnumerable<RoutineRecord> brushings)
    {
        var mark = BrushMark.None;
        foreach (var r in brushings)
        {
            if (r.Finished) return BrushMark.Done;
            mark = BrushMark.Partial;
        }
        return mark;
    }

    /// <summary>Days in a row, ending today, with teeth brushed to the end at least once. A today not brushed yet
    /// does not break it: the streak then ends yesterday. It reaches back past the calendar's weeks.</summary>
    static int StreakTo(Dictionary<DateOnly, List<RoutineRecord>> byDay, DateOnly today)
    {
        bool Brushed(DateOnly d) => byDay.TryGetValue(d, out var of) && of.Any(r => r.Kind == RoutineKinds.Brush && r.Finished);
        var day = Brushed(today) ? today : today.AddDays(-1);
        int streak = 0;
        while (Brushed(day))
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }
}
