/*
 * Checks how RoutineHistory stores routines in its file. One test adds records while a second
 * thread keeps parsing the file, then reads them all back; the other plants a damaged file and
 * checks that Read sets it aside under another name, reports it and lets a new history start.
 */
using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Routines;

public class RoutineHistoryTests
{
    static RoutineRecord At(string kind, string when, bool finished = true, int seconds = 120) =>
        new(kind, DateTime.ParseExact(when, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), 540, seconds, finished);

    [Fact]
    public void Records_are_kept_in_order_and_read_back_whole_by_a_reader_at_any_moment()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent);
        // A reader on another thread while routines are written: an atomic write is never seen half done.
        int reads = 0;
        // The reader adds to this list under a lock; the test looks at it only after Join.
        var failures = new List<string>();
        bool writing = true;
        var reader = new Thread(() =>
        {
            while (Volatile.Read(ref writing))
            {
                // Until the first Add there is no file to parse.
                if (!File.Exists(RoutineHistory.FilePath)) continue;
                try { RoutineHistory.Parse(File.ReadAllText(RoutineHistory.FilePath)); reads++; }
                catch (Exception ex) { lock (failures) failures.Add(ex.Message); }
            }
        });
        reader.Start();
        // Three records a day fill 20 days, at 07:15, 08:15 and 09:15, with every fifth one
        // unfinished. The last, i = 59, is a finished wash on 2027-01-20 at 09:15 lasting 159 s.
        for (int i = 0; i < 60; i++) RoutineHistory.Add(At(i % 2 == 0 ? RoutineKinds.Brush : RoutineKinds.Wash, $"2027-01-{1 + i / 3:00} 0{i % 3 + 7}:15", i % 5 != 0, 100 + i));
        Volatile.Write(ref writing, false);
        reader.Join();
        Assert.Empty(failures);
        // Without at least one completed read the empty failure list would prove nothing.
        Assert.True(reads > 0);
        var back = RoutineHistory.Read();
        Assert.Equal(60, back.Count);
        Assert.Equal(At(RoutineKinds.Wash, "2027-01-20 09:15", true, 159), back[^1]);
        // Of the 60 records, those with i divisible by 5 are unfinished: 12.
        Assert.Equal(12, back.Count(r => !r.Finished));
        // Nothing else beginning with "routine" may stay behind in the folder after the writes.
        Assert.Equal([RoutineHistory.FileName], Directory.GetFiles(Path.GetDirectoryName(RoutineHistory.FilePath)!, "routine*").Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases are text cut off midway, an unknown kind, a time that is no time, seconds that are
    /// no number, and a root that is no object. One bad record is enough to set the whole file
    /// aside.
    /// </summary>
    [Theory]
    [InlineData("{\"routines\": [{\"kind\": \"brush\", \"time\": \"2027")]
    [InlineData("{\"routines\": [{\"kind\": \"floss\", \"time\": \"20270101073000\", \"seconds\": 120}]}")]
    [InlineData("{\"routines\": [{\"kind\": \"brush\", \"time\": \"yesterday\", \"seconds\": 120}]}")]
    [InlineData("{\"routines\": [{\"kind\": \"brush\", \"time\": \"20270101073000\", \"seconds\": \"lots\"}]}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_history_is_moved_aside_and_a_new_one_begins(string damaged)
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent);
        Directory.CreateDirectory(Path.GetDirectoryName(RoutineHistory.FilePath)!);
        File.WriteAllText(RoutineHistory.FilePath, damaged);
        Assert.Empty(RoutineHistory.Read());
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RoutineHistory.FilePath)!, RoutineHistory.FileName + ".unreadable-*"));
        // The damaged text must survive unchanged in the file set aside.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(h.Errors, e => e.Contains("the routine history", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));

        RoutineHistory.Add(At(RoutineKinds.Brush, "2027-01-05 19:40", finished: false, seconds: 35));
        var kept = Assert.Single(RoutineHistory.Read());
        Assert.Equal((35, false), (kept.Seconds, kept.Finished));
    }
}
