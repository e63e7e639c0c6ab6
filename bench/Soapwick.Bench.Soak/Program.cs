/*
 * Reads the command line and runs one mode of the bench, tested in a fixed order in which the
 * first match returns. The help, no-op and bare-picture modes come before Options.Parse, and the
 * idle-menu, start-up and table modes before the shared services, sound server and target are set
 * up. On that target run the screenshot burst, the round trips or, by default, the tour followed
 * by the monkey. The exit code carries the verdict, and Value fetches the options that only some
 * modes use.
 */
using System.Globalization;
using Soapwick.Bench.Soak;

const string Usage = """
    soapwick-soak: the soak and monkey tool. Random input (seeded, the seed printed) across every scene, reporting
    inputs, scene loads, error lines, stuck periods, crashes and memory every 30 s of app time; or, with
    --round-trips N, the memory soak from the main menu into activities and videos and back. The random part follows
    a tour of every scene (left out with --no-tour). Exits 1 on an error line, a crash, a stuck period or a scene the
    tour did not reach.

      soapwick-soak [--seed N] [--app-seconds S] [--target in-process|headless|window] [--round-trips N]
                    [--content DIR] [--program soapwick.dll] [--offline] [--no-tour] [--silent] [--verbose]
      soapwick-soak --screenshots N [--rounds R] --target window|headless   (N screenshots at once, memory left behind)
      soapwick-soak --idle-menu [--program soapwick.dll] [--rounds 3] [--seconds 15]   (CPU of the idle main menu, needs DISPLAY)
      soapwick-soak --startup [program.dll ...] [--runs N] [--target window|headless]   (default: ./run's program and the build's)
      soapwick-soak --damage-table [--parallel N] [--only TEXT]   (every kept file x every damage, online and offline)
      soapwick-soak --kill-table [--kills N] [--seed N] [--parallel N]   (SIGKILL during a start, then a start again)

    The maker's services run beside it on a free port (the in-process target is pointed at them); --offline leaves
    them out, and the app's failed requests then show as error lines. Program targets get a null-sink PulseAudio
    server of their own (--silent for none).
    """;
// Tested before the options are parsed, so help still appears when another argument holds a
// malformed number.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Write(Usage);
    return 0;
}
if (args.Contains("--noop")) return 0; // the plain start the start-up figures are set against
// IndexOf gives -1 for an absent flag, which the pattern rejects; otherwise the argument after the
// flag is handed to the loop.
if (Array.IndexOf(args, "--bare-picture") is int bare and >= 0) return IdleMenu.BareLoop(args[bare + 1]);
// Numbers are parsed strictly in the invariant culture, so "--app-seconds 2.5" reads the same
// everywhere and text that is no number ends the run with an exception.
var options = Options.Parse(args);
if (args.Contains("--idle-menu"))
    return IdleMenu.Run(options.Program, options.Content, Value("--rounds") is { } ir ? int.Parse(ir, CultureInfo.InvariantCulture) : 3,
        Value("--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : 15, Console.Out);
if (args.Contains("--startup"))
{
    // Takes the arguments between --startup and the next one beginning with "--": "--startup a.dll
    // b.dll --runs 3" measures a.dll and b.dll.
    var programs = args.SkipWhile(a => a != "--startup").Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
    // By default the build ./run starts (compiled ahead) beside the plain build, taking turns.
    if (programs.Count == 0)
    {
        var published = Path.Combine(Options.RepositoryRoot(), ".data", "run", "soapwick", "soapwick.dll");
        if (File.Exists(published)) programs.Add(published);
        programs.Add(options.Program);
    }
    // The window is used only when asked for: the target defaults to "in-process", which counts as
    // headless here.
    Startup.Run(programs, options.Content, Value("--runs") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 5,
        window: options.Target == "window", Console.Out);
    return 0;
}
// Both tables need only the services, since they start the program themselves, so they return
// before a soak target is made. --damage-table wins if both flags are given.
if (args.Contains("--damage-table") || args.Contains("--kill-table"))
{
    // The kill table's services send files slowly, so a kill lands inside a download as often as between them.
    using var services = args.Contains("--kill-table")
        ? new Backend(Options.RepositoryRoot(), Options.Configuration, "--fault", "slow", "--fault-path", "/files/", "--slow-rate", "400000")
        : new Backend(Options.RepositoryRoot(), Options.Configuration);
    int parallel = Value("--parallel") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : 4;
    // Without --seed the kill table uses seed 1, so plain runs repeat the same moments, whereas
    // the soak below draws a new seed each time.
    return args.Contains("--damage-table")
        ? DamageTable.Run(options, services, parallel, Value("--only"), Console.Out)
        : KillTable.Run(options, services, Value("--kills") is { } k ? int.Parse(k, CultureInfo.InvariantCulture) : 20,
            options.Seed ?? 1, parallel, Console.Out);
}
// Printed at once, before anything can fail, so that a run ending badly can be repeated with
// --seed.
int seed = options.Seed ?? Random.Shared.Next(1, int.MaxValue);
Console.WriteLine($"soak: seed {seed}, target {options.Target}");
// Using declarations are disposed in reverse order: the target goes first, then the sound server,
// then the services. The program is thus gone before what it talks to is taken away. A null here
// or for the sound is simply skipped.
using var backend = args.Contains("--offline") ? null : new Backend(Options.RepositoryRoot(), Options.Configuration);
// The program's sound device: a null-sink PulseAudio server of this run's own, unless --silent.
using var sound = options.Target != "in-process" && !args.Contains("--silent") && SoundServer.Installed ? new SoundServer() : null;
// Null without a sound server; ProgramTarget then adds nothing to the program's environment.
var env = sound?.Environment.ToDictionary();
using ISoakTarget target = options.Target switch
{
    "in-process" => new InProcessTarget(options.Content, 1560, 720, backend),
    "headless" => new ProgramTarget(options.Program, options.Content, window: false, 1560, 720, env, policyAgreed: options.RoundTrips != null || args.Contains("--screenshots"), backend: backend),
    "window" => new ProgramTarget(options.Program, options.Content, window: true, 1560, 720, env, policyAgreed: options.RoundTrips != null || args.Contains("--screenshots"), backend: backend),
    var other => throw new ArgumentException($"unknown target {other}"),
};
Console.WriteLine($"soak: {target.Kind}" + (sound != null ? ", sound on a null-sink PulseAudio server" : ""));

// Runs only when a value follows the flag. The target already exists by now, so an in-process one
// is refused here and disposed on the way out.
if (Value("--screenshots") is { } shots)
{
    if (target is not ProgramTarget program) throw new ArgumentException("--screenshots needs --target window or headless");
    int rounds = Value("--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 3;
    return ScreenshotBurst.Run(program, int.Parse(shots, CultureInfo.InvariantCulture), rounds, Console.Out);
}

// Null means the flag was not given. Videos come from the services, so an --offline run leaves
// them out.
if (options.RoundTrips is int trips)
{
    var soak = new RoundTrips(target, seed, Console.Out);
    soak.Run(trips, videos: backend != null);
    var m = soak.MemoryAfterReturn;
    // Six returns are the least that work: m[4] is the fifth, and Skip(5) must leave at least one
    // value, as Max throws on an empty sequence.
    if (m.Count > 5)
    {
        // Measured from the fifth return to the menu (the first visits fill the caches), at the last one and at the
        // highest one in between.
        double first = m[4] / 1048576.0, last = m[^1] / 1048576.0, highest = m.Skip(5).Max() / 1048576.0;
        // The two-part format shows the sign both ways. With 20 returns, 120 MB at the fifth and
        // 126 MB at the last print "growth +6.0 MB over 15 round trips"; a fall to 118 MB prints
        // "-2.0".
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: memory after round trip 5: {first:0.0} MB, after round trip {m.Count}: {last:0.0} MB, growth {last - first:+0.0;-0.0} MB over {m.Count - 5} round trips; " +
            $"highest after a return {highest:0.0} MB ({highest - first:+0.0;-0.0} MB)"));
    }
    foreach (var e in soak.Errors.Take(20)) Console.WriteLine("  error: " + e);
    Console.WriteLine($"soak: errors {soak.Errors.Count}, crash {target.Crash ?? "none"}");
    // Only a crash fails this mode; error lines and memory growth are printed for the reader and
    // leave the exit code at 0.
    return target.Crash == null ? 0 : 1;
}

// The tour below is handed this same monkey, whose counters are the ones reported and judged at
// the end.
var monkey = new Monkey(target, seed, Console.Out) { Verbose = args.Contains("--verbose") };
// Every scene once before the dice, so a run's coverage does not depend on them.
var tour = new Tour(target, monkey, Console.Out);
if (!args.Contains("--no-tour")) tour.Run();
Console.WriteLine(tour.Missed.Count == 0
    ? $"soak: tour visited {string.Join(", ", tour.Visited.Order(StringComparer.Ordinal))}"
    : $"soak: tour did not reach {string.Join("; ", tour.Missed)}");
// The time is counted from here, not from the program's start: if the tour ends at 40 s of app
// time, the default 180 s run until 220 s. A crash ends it sooner.
monkey.Run(options.AppSeconds);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"soak: seed {seed}: {monkey.Inputs} inputs, {monkey.SceneLoads} scene loads, {monkey.Quits} quits and restarts, {monkey.Errors.Count} error lines, " +
    $"{monkey.Stuck} stuck periods, crash {target.Crash ?? "none"} over {target.AppTime:0.0} s of app time"));
// One error line, stuck period, crash or missed scene is enough for 1. Quits do not count, since
// back keys may end the program properly and the monkey starts it again.
return monkey.Errors.Count == 0 && monkey.Stuck == 0 && target.Crash == null && tour.Missed.Count == 0 ? 0 : 1;

// Uses the first occurrence of the name and returns the argument after it as it stands; null if
// the name is absent or is the last argument, which lets callers fall back to a default.
string? Value(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

/// <summary>
/// Seed and RoundTrips stay null when not given, because their absence means something: each mode
/// picks its own seed, and no round trips selects the random soak.
/// </summary>
sealed record Options(int? Seed, double AppSeconds, string Target, int? RoundTrips, string Content, string Program)
{
    public static Options Parse(string[] args)
    {
        // Repeated here because a type cannot reach the local functions of the top-level
        // statements.
        string? Value(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var root = RepositoryRoot();
        var config = Configuration;
        return new Options(
            Value("--seed") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : null,
            Value("--app-seconds") is { } a ? double.Parse(a, CultureInfo.InvariantCulture) : 180,
            Value("--target") ?? "in-process",
            Value("--round-trips") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : null,
            Value("--content") ?? Path.Combine(root, "content"),
            Value("--program") ?? Path.Combine(root, "src", "Soapwick.Desktop", "bin", config, "net10.0", "soapwick.dll"));
    }

    /// <summary>
    /// Taken from the folder this tool runs in, so a Release bench looks for the Release build of
    /// the program by default; any other folder counts as Debug.
    /// </summary>
    public static string Configuration => AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";

    /// <summary>
    /// Climbs from the tool's own folder to the nearest one holding the solution file, so the
    /// default paths do not depend on where the command is typed. Only if none is found up to the
    /// file system's root does the current directory serve.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Soapwick.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
