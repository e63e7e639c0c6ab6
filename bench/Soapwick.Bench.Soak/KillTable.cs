/*
 * Draws the kill moments from a seed and takes each through its own start, kill and restart on a
 * fresh folder, several at once, then prints totals, a line for each kind of work interrupted and
 * a line for each run that left a trace. RunOne carries one moment through Killed, which labels
 * the work just before the signal, then DamageTable.StartToMenu on the same folder, then the
 * counts of files and events. The runs share one Backend, so Events tells them apart by device id.
 * Everything must be counted before RunOne deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>
/// Kills the program (SIGKILL, as a power cut or the OOM killer would) at random moments of a start online while it
/// downloads the song videos, saves its settings and documents and sends its usage events, then starts it again on the
/// same folder: does the next start reach the menu, did the kill leave a file the next start had to move aside, a
/// partial file behind, an event sent twice or one never sent.
/// </summary>
static class KillTable
{
    /// <summary>
    /// KillAt is the moment asked for in seconds, not measured; the signal follows a little later.
    /// Received counts every copy of an event, so three events of which one came twice give
    /// Received 4 and Duplicates 1.
    /// </summary>
    sealed record Row(double KillAt, string During, bool Restarted, int MovedAside, int Leftovers, int Received, int Duplicates, int Undelivered, string Note);

    /// <summary>
    /// Returns 0 whatever the rows show: the table reports and does not judge, so a failed restart
    /// is seen only in the output.
    /// </summary>
    public static int Run(Options options, Backend backend, int kills, int seed, int parallel, TextWriter output)
    {
        var root = Directory.CreateTempSubdirectory("soapwick-kill").FullName;
        var random = new Random(seed);
        // All moments are drawn here, before the parallel part: Random is not thread-safe, and the
        // same seed must give the same moments however the runs are scheduled. A draw of 0.5 gives
        // 1.0 + 7 = 8 s; the range runs from 1 s to just under 15 s.
        var times = Enumerable.Range(0, kills).Select(_ => 1.0 + random.NextDouble() * 14).ToList();
        var rows = new List<Row>();
        try
        {
            var content = backend.PointedContent(options.Content);
            Parallel.ForEach(times, new ParallelOptions { MaxDegreeOfParallelism = parallel }, t =>
            {
                var row = RunOne(options.Program, content, Path.Combine(root, "kill-" + Guid.NewGuid().ToString("N")[..10]), backend, t);
                // The runs finish on several threads and List is not thread-safe. Rows arrive in
                // order of completion, which is why the printing below sorts them.
                lock (rows) rows.Add(row);
            });
            output.WriteLine($"kill table: {rows.Count} kills (seed {seed}), each at a random moment 1-15 s into a start online, then a start again");
            output.WriteLine($"  restarted to the menu {rows.Count(r => r.Restarted)}/{rows.Count}; files moved aside at the restart {rows.Sum(r => r.MovedAside)}; " +
                             $"partial or temporary files left {rows.Sum(r => r.Leftovers)}; events received {rows.Sum(r => r.Received)}, of them sent twice {rows.Sum(r => r.Duplicates)}; events never sent {rows.Sum(r => r.Undelivered)}");
            foreach (var during in rows.Select(r => r.During).Distinct().Order(StringComparer.Ordinal))
            {
                var set = rows.Where(r => r.During == during).ToList();
                output.WriteLine($"  killed during {during,-34} {set.Count,3}: restarted {set.Count(r => r.Restarted)}, moved aside {set.Sum(r => r.MovedAside)}, " +
                                 $"left {set.Sum(r => r.Leftovers)}, twice {set.Sum(r => r.Duplicates)}, never {set.Sum(r => r.Undelivered)}");
            }
            // Clean runs appear only in the totals above; a run is listed by itself, in order of
            // kill time, when at least one of its checks found something.
            foreach (var r in rows.Where(r => !r.Restarted || r.MovedAside > 0 || r.Leftovers > 0 || r.Duplicates > 0 || r.Undelivered > 0).OrderBy(r => r.KillAt))
                output.WriteLine($"  at {r.KillAt:F1} s ({r.During}): {r.Note}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static Row RunOne(string program, string content, string dir, Backend backend, double killAt)
    {
        Directory.CreateDirectory(dir);
        // With the policy already agreed to, the start is not held up by the consent screen and
        // can go on to the menu and the downloads.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"policy_agree\": 1}");
        var during = Killed(program, content, dir, backend.Url, killAt);
        // The condition asks for at least four finished markers and no file of unsent events, so
        // that a temporary file counted afterwards is not just a download still running, and kept
        // events have had their chance to go out.
        var again = DamageTable.StartToMenu(program, content, dir, backend.Url, online: true, waitFor: d =>
            Directory.Exists(Path.Combine(d, "my_app_data", "dlc")) && Directory.GetFiles(Path.Combine(d, "my_app_data", "dlc"), "*_.bin").Length >= 4
            && !File.Exists(Path.Combine(d, "my_app_data", "send_failed_event.json")), seconds: 90);
        // Counts folders as well as files, at any depth, by the ".unreadable-" in their names.
        int movedAside = Directory.GetFileSystemEntries(dir, "*.unreadable-*", SearchOption.AllDirectories).Length;
        // What a clean end leaves: no partial download, no temporary file of a save.
        int leftovers = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Count(f => Path.GetFileName(f) is var n && (n.EndsWith(".tmp", StringComparison.Ordinal) || n.StartsWith(".write-check", StringComparison.Ordinal)));
        var (received, duplicates, undelivered) = Events(backend, dir);
        var note = again.Note + (movedAside > 0 ? $"; moved aside: {string.Join(", ", Directory.GetFileSystemEntries(dir, "*.unreadable-*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)))}" : "");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return new Row(killAt, during, again.Started, movedAside, leftovers, received, duplicates, undelivered, note);
    }

    // Starts the program and kills it at the moment given, saying what it was doing then (from its folder and log).
    static string Killed(string program, string content, string dir, string servicesUrl, double killAt)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The arguments go in one by one through ArgumentList, so a path with spaces needs no
        // quoting. Both service addresses point at the bench's own backend.
        foreach (var a in new[] { program, "--content", content, "--data-dir", dir, "--headless", "--lang", "en", "--country", "US",
                     "--messaging-url", servicesUrl, "--account-url", servicesUrl })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var lines = new List<string>();
        // The two streams are read on other threads, hence the lock. Both must be drained: a full
        // pipe would block the program and falsify what it was doing at the kill.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The clock starts once the process exists, so the runtime's own start counts towards
        // killAt. The loop looks every 20 ms and ends early if the program exits by itself.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < killAt && !process.HasExited) Thread.Sleep(20);
        // Read while the program still runs: after the kill, the folder would no longer say for
        // certain which moment it shows. The label can therefore lag the signal by the time this
        // look takes.
        string during = During(dir, lines);
        if (!process.HasExited) Signals.KillNow(process.Id);
        // Without a time limit this also waits for the redirected output to end, and the next
        // start must not meet a process still holding the folder.
        process.WaitForExit();
        return during;
    }

    /// <summary>
    /// The order of the tests decides the label. A partial file wins over everything else, so a
    /// download is named even when the log has moved on.
    /// </summary>
    static string During(string dir, List<string> lines)
    {
        var dlc = Path.Combine(dir, "my_app_data", "dlc");
        bool partial = Directory.Exists(dlc) && Directory.GetFiles(dlc, ".*.tmp").Length > 0;
        int markers = Directory.Exists(dlc) ? Directory.GetFiles(dlc, "*_.bin").Length : 0;
        string last;
        lock (lines) last = string.Join("\n", lines.TakeLast(20));
        // Finished videos have a marker each, so two markers beside a partial file mean the third
        // is on its way: "video 3".
        if (partial) return $"a download (video {markers + 1})";
        // Only the last 20 lines are searched, so the scene's name may have scrolled out of them;
        // the download folder's existence then still shows that the start was over.
        if (!last.Contains("MainScene", StringComparison.Ordinal) && markers == 0 && !Directory.Exists(dlc)) return "the start (before the menu)";
        if (markers >= 4) return "the menu, videos all down";
        return "the menu, between downloads";
    }

    // Events of this folder's device at the services: a log id received twice, and events still kept unsent.
    static (int Received, int Duplicates, int Undelivered) Events(Backend backend, string dir)
    {
        var idFile = Directory.GetFiles(dir, "device-id", SearchOption.AllDirectories).FirstOrDefault();
        var device = idFile != null ? File.ReadAllText(idFile).Trim() : "";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", backend.OperatorKey);
        // Asks for up to 1000 events of all runs together and keeps those of this folder's device,
        // since parallel runs report to the same services.
        var events = JsonNode.Parse(http.GetStringAsync(backend.Url + "/collected/events?limit=1000").Result)!["events"]!.AsArray()
            .Where(e => (string?)e!["device_id"] == device).ToList();
        // Each log id counts its copies beyond the first: ids a, a, a, b give 2 + 0 = 2.
        int duplicates = events.GroupBy(e => (string?)e!["log_id"]).Sum(g => g.Count() - 1);
        var kept = Path.Combine(dir, "my_app_data", "send_failed_event.json");
        // Stays 0 when the program keeps no file of failed events; otherwise it is the number of
        // entries still in that file after the restart.
        int undelivered = 0;
        if (File.Exists(kept))
        {
            try { undelivered = JsonNode.Parse(File.ReadAllText(kept))!["failed_event"]!.AsArray().Count; }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or NullReferenceException) { undelivered = -1; }
        }
        return (events.Count, duplicates, undelivered);
    }

    /// <summary>
    /// One decimal with a point in every culture: 3.14 gives "3.1".
    /// </summary>
    public static string Seconds(double s) => s.ToString("F1", CultureInfo.InvariantCulture);
}
