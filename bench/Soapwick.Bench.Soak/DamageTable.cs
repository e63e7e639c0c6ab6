/*
 * Measures how the program copes with damaged data files. Run makes one seed data folder with a
 * real start, crosses its files with the damage kinds and both network states, and hands each case
 * to RunCase, several at a time. RunCase copies the seed, lets Damage spoil one file, starts the
 * program through StartToMenu and judges what is left on disk and in the log. Cases share only the
 * seed, which is read and not changed after its own start, and the outcome list, which is locked.
 * Report prints the totals once the last case is done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.TestSupport;

namespace Soapwick.Bench.Soak;

/// <summary>
/// Every file a start leaves in its data folder, damaged in every way below, online (the services beside it) and
/// offline, each case started headless from a copy of that folder: did the program reach the main menu, was the
/// damaged file moved aside with a log line naming it, and was anything lost (the damaged file gone with no copy
/// aside, or a planted link written through). Counts, then each case that did not start or lost something.
/// </summary>
static class DamageTable
{
    /// <summary>
    /// A new kind needs an arm in Damage as well: a name it does not know leaves null bytes to be
    /// written, and the resulting ArgumentNullException is not among those RunCase turns into an
    /// outcome, so the whole run would end.
    /// </summary>
    public static readonly string[] Kinds = ["empty", "half", "garbage", "nul", "wrong-root", "huge", "folder", "link", "dangling-link", "text"];

    sealed record Case(string File, string Kind, bool Online);

    sealed record Outcome(Case Case, bool Started, bool MovedAside, bool Logged, bool Lost, string Note)
    {
        /// <summary>
        /// Read back from the note's wording, so the phrase must stay the same as the one RunCase
        /// appends.
        /// </summary>
        public bool Replaced => Note.Contains("replaced (a cache)", StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns 0 whatever the cases showed; the findings are in the printed report. A non-null only
    /// keeps the files whose relative path contains it, case-sensitively.
    /// </summary>
    public static int Run(Options options, Backend backend, int parallel, string? only, TextWriter output)
    {
        // The seed, the case folders and the link victims all live under this one folder, so a
        // single delete at the end clears them.
        var root = Directory.CreateTempSubdirectory("soapwick-damage").FullName;
        try
        {
            var content = backend.PointedContent(options.Content);
            var seed = Path.Combine(root, "seed");
            Directory.CreateDirectory(seed);
            File.WriteAllText(Path.Combine(seed, "settings.json"), "{\"policy_agree\": 1}");
            // One start online to the menu, with the four videos down: what it leaves is what later starts read.
            var first = StartToMenu(options.Program, content, seed, backend.Url, online: true, waitFor: dir =>
                Directory.Exists(Path.Combine(dir, "my_app_data", "dlc")) &&
                Directory.GetFiles(Path.Combine(dir, "my_app_data", "dlc"), "*_.bin").Length >= 4);
            output.WriteLine($"seed start: reached the menu {first.Started}, {first.Note}");
            // Paths are kept relative so that the same case can be applied to any copy of the
            // seed. Files already moved aside during the seed start and files whose own name
            // starts with a dot are left out, and ordinal order keeps the list the same between
            // runs.
            var files = Directory.GetFiles(seed, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(seed, f))
                .Where(f => !f.Contains(".unreadable-", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith('.'))
                .Where(f => only == null || f.Contains(only, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToList();
            output.WriteLine($"{files.Count} kept files: {string.Join(", ", files)}");
            // The full cross product: 12 files with 10 kinds, online and offline, make 12 * 10 * 2
            // = 240 cases, each a separate start of the program.
            var cases = (from f in files from k in Kinds from online in new[] { true, false } select new Case(f, k, online)).ToList();
            var outcomes = new List<Outcome>();
            var watch = Stopwatch.StartNew();
            Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = parallel }, c =>
            {
                var o = RunCase(c, options.Program, content, seed, root, backend.Url);
                // List is not thread-safe, hence the lock. Outcomes arrive in the order cases
                // finish, which is why Report sorts what it lists.
                lock (outcomes) outcomes.Add(o);
            });
            output.WriteLine($"{cases.Count} cases in {watch.Elapsed.TotalMinutes:F1} min, {parallel} at a time");
            Report(outcomes, output);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Report(List<Outcome> outcomes, TextWriter output)
    {
        foreach (var online in new[] { true, false })
        {
            // The counts overlap: one case can be started, moved aside and lost at once, so they
            // need not add up to the number of cases. Only the two moved-aside figures exclude
            // each other.
            var set = outcomes.Where(o => o.Case.Online == online).ToList();
            output.WriteLine($"{(online ? "online " : "offline")}: {set.Count} cases, started {set.Count(o => o.Started)}, " +
                             $"moved aside with a log line {set.Count(o => o.MovedAside && o.Logged)}, moved aside without one {set.Count(o => o.MovedAside && !o.Logged)}, " +
                             $"replaced (a cache) {set.Count(o => o.Replaced)}, lost {set.Count(o => o.Lost)}");
        }
        output.WriteLine("by kind of damage (started / moved aside with a line / lost, of cases):");
        foreach (var kind in Kinds)
        {
            var set = outcomes.Where(o => o.Case.Kind == kind).ToList();
            output.WriteLine($"  {kind,-14} {set.Count(o => o.Started),3} / {set.Count(o => o.MovedAside && o.Logged),3} / {set.Count(o => o.Lost),3} of {set.Count}");
        }
        foreach (var o in outcomes.Where(o => !o.Started || o.Lost).OrderBy(o => o.Case.File, StringComparer.Ordinal).ThenBy(o => o.Case.Kind, StringComparer.Ordinal))
            output.WriteLine($"  {(o.Started ? "started" : "NOT STARTED")}{(o.Lost ? ", LOST" : "")}: {o.Case.File} {o.Case.Kind} {(o.Case.Online ? "online" : "offline")}: {o.Note}");
    }

    /// <summary>
    /// Runs one case from copy to verdict. An I/O, access, invalid-operation or timeout failure
    /// becomes an outcome that did not start, so it shows in the report and the other cases go on.
    /// </summary>
    static Outcome RunCase(Case c, string program, string content, string seed, string root, string servicesUrl)
    {
        var dir = Path.Combine(root, "case-" + Guid.NewGuid().ToString("N")[..12]);
        // The link's target lies outside the data folder and carries the case's own name, so cases
        // running side by side cannot touch each other's victim.
        var victim = Path.Combine(root, "victims", Path.GetFileName(dir) + ".txt");
        try
        {
            CopyFolder(seed, dir);
            var path = Path.Combine(dir, c.File);
            // Read before the damage, because several kinds are made from the original's bytes or
            // length.
            byte[] original = File.ReadAllBytes(path);
            byte[]? damaged = Damage(c.Kind, path, original, victim);
            var started = StartToMenu(program, content, dir, servicesUrl, c.Online, waitFor: null);
            var folder = Path.GetDirectoryName(path)!;
            // Looks for entries of any type, since what was moved aside may be a folder or a link.
            // The names come back with the folder in front, so the log test below needs the whole
            // path of the copy, not just its file name.
            var aside = Directory.GetFileSystemEntries(folder, Path.GetFileName(path) + ".unreadable-*");
            bool movedAside = aside.Length > 0;
            bool logged = movedAside && aside.Any(a => started.Log.Contains(a, StringComparison.Ordinal));
            bool lost;
            string note = started.Note;
            // For a link the victim must still hold exactly "precious"; for a dangling link the
            // victim must still not exist.
            if (c.Kind is "link" or "dangling-link")
            {
                // Lost: whatever the link named was written (or made) through it.
                lost = c.Kind == "link" ? !File.ReadAllBytes(victim).AsSpan().SequenceEqual("precious"u8) : File.Exists(victim);
                if (lost) note += "; written through the link";
            }
            else if (damaged == null)
            {
                lost = false; // a folder: the program either moved it aside or left it
            }
            else
            {
                // Lost: the damaged bytes are neither where they were (a log grows after them, or rolls them over) nor in
                // a copy aside. A cache (downloads, the JIT profile, the log) healed by fetching or making it again is
                // counted as replaced, not lost.
                bool Holds(string p) => File.Exists(p) && File.ReadAllBytes(p).AsSpan().StartsWith(damaged);
                // Holds compares only the beginning, so a log that was damaged to "[1, 2, 3]" and
                // then appended to still counts as kept. The ".1" name covers a log rolled over
                // during the start.
                bool kept = Holds(path) || Holds(path + ".1") || aside.Any(Holds);
                bool replaced = !kept && IsCache(c.File);
                // Zero damaged bytes cannot be lost: that is the case for "empty", and for "half"
                // of a file of one byte, where 1 / 2 gives 0.
                lost = damaged.Length > 0 && !kept && !replaced;
                if (replaced && damaged.Length > 0) note += "; replaced (a cache)";
                if (lost) note += "; the damaged file is gone with no copy aside";
            }
            return new Outcome(c, started.Started, movedAside, logged, lost, note);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
        {
            return new Outcome(c, false, false, false, false, "the case could not run: " + ex.Message);
        }
        finally
        {
            // Each copy goes as soon as its case ends, so disk use stays near the number of cases
            // running at once; the victims stay until Run deletes the root.
            try { Directory.Delete(dir, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Finds the middle of the first active object with this path, or null when there is none. The
    /// rect is read as left, top, width, height: [100, 40, 60, 20] gives (130, 50).
    /// </summary>
    static (double X, double Y)? Center(JsonNode scene, string path)
    {
        foreach (var o in scene["objects"]!.AsArray())
        {
            if ((string?)o!["path"] != path || o["active"]?.GetValue<bool>() != true || o["rect"] is not JsonArray r) continue;
            return ((double)r[0]! + (double)r[2]! / 2, (double)r[1]! + (double)r[3]! / 2);
        }
        return null;
    }

    /// <summary>
    /// Takes a path relative to the data folder. "cache" and "logs" count only at its top, "dlc"
    /// only as a folder below another one, and pictures anywhere.
    /// </summary>
    static bool IsCache(string file) =>
        file.StartsWith("cache" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || file.StartsWith("logs" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        || file.Contains(Path.DirectorySeparatorChar + "dlc" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        || file.EndsWith(".png", StringComparison.Ordinal) || file.EndsWith(".jpg", StringComparison.Ordinal);

    /// <summary>Damages <paramref name="path"/>; returns the bytes it now holds (null for a folder or a link).</summary>
    static byte[]? Damage(string kind, string path, byte[] original, string victim)
    {
        // Worked out before the file is deleted. Garbage and nul are at least 64 bytes, so even an
        // empty original gets real content; the folder and link kinds give null here and are built
        // below.
        byte[]? bytes = kind switch
        {
            "empty" => [],
            "half" => original[..(original.Length / 2)],
            "garbage" => RandomBytes(Math.Max(64, original.Length)),
            "nul" => new byte[Math.Max(64, original.Length)],
            "wrong-root" => "[1, 2, 3]"u8.ToArray(),
            "huge" => Huge(original),
            "text" => Encoding.UTF8.GetBytes("this is not what the program wrote here\n"),
            _ => null,
        };
        // The name has to be free first: a folder or a link cannot be created where a file still
        // stands.
        File.Delete(path);
        switch (kind)
        {
            case "folder":
                // The inner folder keeps the outer one from being empty, so a plain non-recursive
                // delete of it fails.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return null;
            case "link":
                Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
                File.WriteAllText(victim, "precious");
                File.CreateSymbolicLink(path, victim);
                return null;
            case "dangling-link":
                // Only the victim's folder is made, not the victim. A write through the link can
                // therefore succeed and create the file, which is what RunCase checks for.
                Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
                File.CreateSymbolicLink(path, victim);
                return null;
        }
        File.WriteAllBytes(path, bytes!);
        return bytes;
    }

    // A file of a valid start repeated past the size the program keeps (17 MB), JSON where the original was.
    static byte[] Huge(byte[] original)
    {
        var pad = new string('x', 17 * 1024 * 1024);
        // Only an original whose first byte is an opening brace gets the JSON form, which adds 11
        // bytes to the 17,825,792 of padding; other files get the padding alone.
        if (original.Length > 0 && original[0] == (byte)'{') return Encoding.UTF8.GetBytes("{\"pad\": \"" + pad + "\"}");
        return Encoding.UTF8.GetBytes(pad);
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // Seeded with the length, so the same size gives the same bytes and a case can be
        // repeated.
        new Random(n).NextBytes(b);
        return b;
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them; this also carries over empty
        // ones. The target folder itself is made next, for a source without subfolders.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            File.Copy(f, target);
            // Keeps the seed's write times, so file ages in a case match those the seed start
            // left.
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(f));
        }
    }

    /// <summary>
    /// Log joins the console output with the program's log file; Note says in words how the start
    /// ended.
    /// </summary>
    public sealed record StartResult(bool Started, string Log, string Note);

    /// <summary>Starts the program headless on <paramref name="dataDir"/>, waits until its scene is the main menu (and
    /// <paramref name="waitFor"/> holds), then ends it as a user would (SIGTERM) and waits for it to go.</summary>
    public static StartResult StartToMenu(string program, string content, string dataDir, string servicesUrl, bool online, Func<string, bool>? waitFor,
        double seconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--content", content, "--data-dir", dataDir, "--automation-port", "0", "--headless",
                     "--lang", "en", "--country", "US", "--messaging-url", servicesUrl, "--account-url", servicesUrl })
            psi.ArgumentList.Add(a);
        // Names under .invalid are reserved and do not resolve, so the network check has no host
        // to find. The service addresses are still passed as in an online start.
        if (!online) { psi.ArgumentList.Add("--network-check-host"); psi.ArgumentList.Add("offline.invalid"); }
        var log = new StringBuilder();
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        // Both pipes are drained while the program runs; a full one would block its writes. The
        // handlers run on other threads, so they and Text share the lock.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string Text() { lock (log) return log.ToString(); }
        bool started = false;
        string note;
        try
        {
            // The program was given port 0, so the real port is read from the line it prints. The
            // menu time below is counted from this point, not from the process start.
            int port = ListeningLine.WaitForPort(Text, () => process.HasExited, ProgramTarget.AutomationLine, 60);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            var watch = Stopwatch.StartNew();
            string scene = "";
            bool agreed = false;
            while (watch.Elapsed.TotalSeconds < seconds && !process.HasExited)
            {
                try
                {
                    // Waiting through Result wraps a failed request in AggregateException, which
                    // is caught below; the scene then keeps its last known value and the next
                    // round asks again.
                    var answer = JsonNode.Parse(http.GetStringAsync("scene").Result)!;
                    scene = (string?)answer["scene"] ?? "";
                    // Settings lost: the first start's policy consent asks again, and a parent agrees.
                    if (!agreed && Center(answer, "PolicyCanvas/root/ok_btn") is not null)
                    {
                        Thread.Sleep(500);
                        // The three boxes are tapped before the ok button, for which the empty
                        // string stands. The positions come from the one answer fetched above, and
                        // a box that is not active is skipped.
                        foreach (var box in new[] { "privacy", "terms", "terms_app", "" })
                        {
                            var at = Center(answer, box.Length > 0 ? $"PolicyCanvas/root/checklist/{box}/check_btn" : "PolicyCanvas/root/ok_btn");
                            if (at is { } p)
                                http.PostAsync("input", new StringContent($"{{\"tap\":[{p.X.ToString(CultureInfo.InvariantCulture)},{p.Y.ToString(CultureInfo.InvariantCulture)}]}}")).Result.Dispose();
                            Thread.Sleep(150);
                        }
                        // Set only after the last tap, so if a request fails midway the whole
                        // sequence is tried again on a later round.
                        agreed = true;
                    }
                }
                catch (AggregateException) { }
                // waitFor is asked only once the menu is showing; while it says no, polling goes
                // on until the time runs out or the program exits.
                if (scene == "MainScene" && (waitFor == null || waitFor(dataDir))) { started = true; break; }
                Thread.Sleep(200);
            }
            note = started ? $"menu after {watch.Elapsed.TotalSeconds:F1} s{(agreed ? " (the policy consent asked again)" : "")}" : process.HasExited ? $"exited with {process.ExitCode}" : $"still in \"{scene}\" after {seconds:0} s";
            if (!started)
            {
                // Dialogs still open may explain the failure, so up to 200 characters of them join
                // the note. The program may already be gone, in which case the note stays as it
                // was.
                try
                {
                    var dialogs = http.GetStringAsync("dialogs").Result;
                    if (dialogs.Contains("\"title\"", StringComparison.Ordinal)) note += "; dialogs " + dialogs[..Math.Min(200, dialogs.Length)];
                }
                catch (AggregateException) { }
            }
        }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException)
        {
            note = "no automation interface: " + ex.Message;
        }
        if (!process.HasExited) Signals.Terminate(process.Id);
        // A program that ignores SIGTERM for 20 seconds is killed with its children, and the note
        // records it; Started keeps its value.
        if (!process.WaitForExit(20_000))
        {
            note += "; did not end on SIGTERM";
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
        // The overload with a timeout can return before the output handlers have seen the last
        // lines. This one waits for both streams to end, so Text is complete below.
        process.WaitForExit();
        var logFile = Path.Combine(dataDir, "logs", "soapwick.log");
        // The log file may itself be the damaged file. If it is a link it is not read, so the
        // victim's text does not end up in the log.
        var all = Text() + (File.Exists(logFile) && new FileInfo(logFile).LinkTarget == null ? SafeRead(logFile) : "");
        return new StartResult(started, all, note);
    }

    static string SafeRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }
}

/// <summary>Signals sent to a program by its process id.</summary>
static class Signals
{
    /// <summary>
    /// The result is dropped: for a process that has just ended, kill returns an error code and
    /// throws nothing. 15 is SIGTERM, which a program can handle to close in order; 9, used below,
    /// is SIGKILL, which it cannot.
    /// </summary>
    public static void Terminate(int pid) => _ = Kill(pid, 15);
    public static void KillNow(int pid) => _ = Kill(pid, 9);

    /// <summary>
    /// Binds the C library's kill, so this works only on Unix-like systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}
