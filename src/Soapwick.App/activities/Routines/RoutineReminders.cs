using System.Globalization;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Dev;

/// <summary>
/// The morning and evening brushing reminders a grown-up sets in the corner: off until set, each a time of day kept
/// in stored settings. They are handed to the host's local notifications the way every reminder of the app is
/// (shown while the program runs, and by the reminder timer while it is closed), as the next
/// <see cref="DaysAhead"/> days of the time, in the device's language; the days are topped up on the menu.
/// </summary>
public static class RoutineReminders
{
    public enum Slot { Morning, Evening }

    public const int DaysAhead = 14;
    /// <summary>The series is topped up once fewer than this many days are left of it.</summary>
    public const int TopUpBelowDays = 7;
    public static readonly TimeOnly DefaultMorning = new(7, 30);
    public static readonly TimeOnly DefaultEvening = new(19, 30);

    static string TimeKey(Slot s) => s == Slot.Morning ? "routine_reminder_morning" : "routine_reminder_evening";
    static string IdsKey(Slot s) => TimeKey(s) + "_ids";
    static string UntilKey(Slot s) => TimeKey(s) + "_until";
    static string TextKey(Slot s) => TimeKey(s);

    public static TimeOnly Default(Slot s) => s == Slot.Morning ? DefaultMorning : DefaultEvening;

    /// <summary>The time set for <paramref name="slot"/>, or null while it is off.</summary>
    public static TimeOnly? Get(Slot slot) =>
        TimeOnly.TryParseExact(StoredSettings.GetString(TimeKey(slot)), "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;

    /// <summary>Sets (or, with null, switches off) a reminder and schedules it anew from <paramref name="now"/>.</summary>
    public static void Set(Slot slot, TimeOnly? time, DateTime now)
    {
        if (time is { } t) StoredSettings.SetString(TimeKey(slot), t.ToString("HH:mm", CultureInfo.InvariantCulture));
        else StoredSettings.DeleteKey(TimeKey(slot));
        Schedule(slot, now);
        StoredSettings.Save();
    }

    /// <summary>Tops up each reminder that is on when fewer than <see cref="TopUpBelowDays"/> days of it are left.</summary>
    public static void Refresh(DateTime now)
    {
        bool changed = false;
        foreach (var slot in new[] { Slot.Morning, Slot.Evening })
        {
            if (Get(slot) == null) continue;
            var until = DateTime.TryParseExact(StoredSettings.GetString(UntilKey(slot)), "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var u) ? u : DateTime.MinValue;
            if (until - now >= TimeSpan.FromDays(TopUpBelowDays)) continue;
            Schedule(slot, now);
            changed = true;
        }
        if (changed) StoredSettings.Save();
    }

    /// <summary>The ids of the notifications now scheduled for <paramref name="slot"/>.</summary>
    public static IReadOnlyList<int> ScheduledIds(Slot slot) =>
        StoredSettings.GetString(IdsKey(slot)).Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1).Where(id => id > 0).ToList();

    static void Schedule(Slot slot, DateTime now)
    {
        var notifications = HostServices.Current.Notifications;
        foreach (var id in ScheduledIds(slot)) notifications.Cancel(id);
        StoredSettings.DeleteKey(IdsKey(slot));
        StoredSettings.DeleteKey(UntilKey(slot));
        if (Get(slot) is not { } time) return;

        var language = QLLanguageManager.GetLanguageCode(DeviceLanguage.Current);
        var text = Localization.Get(TextKey(slot), language);
        var ids = new List<int>();
        var first = now.Date + time.ToTimeSpan();
        if (first <= now) first = first.AddDays(1);
        var last = first;
        for (int day = 0; day < DaysAhead; day++)
        {
            last = first.AddDays(day);
            ids.Add(QLAndroidApplication.ScheduleReminder(last, text, [0.18f, 0.79f, 0.75f, 1f]));
        }
        StoredSettings.SetString(IdsKey(slot), string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture))));
        StoredSettings.SetString(UntilKey(slot), last.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        Log.Info($"Routine reminder ({slot}) at {time:HH:mm}: {ids.Count} days scheduled");
    }
}
