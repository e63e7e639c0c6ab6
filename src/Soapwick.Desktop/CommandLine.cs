/*
 * Turns the program's arguments into a run of the app or of a subcommand, and into an exit code.
 * Run has Build make the command tree, parses the arguments against it, then prints the first
 * parse error or invokes the matched command's action. The root action checks values that parse
 * but are out of range, and hands a ProgramOptions to the caller's run function; the subcommands
 * do their work without that function. Values are looked up by option object, so an action must
 * read the same instance that was added to its command.
 */
using System.CommandLine;
using Soapwick.Platform;

namespace Soapwick.Desktop;

/// <summary>The program's command line (System.CommandLine: parsing, help and errors come with it).</summary>
public static class CommandLine
{
    /// <summary>Exit code of a command line the program cannot run with.</summary>
    public const int UsageFailed = 2;

    /// <summary>Parses and runs. A word or value it cannot take is one line on the error output and exit 2.</summary>
    public static int Run(string[] args, Func<ProgramOptions, int> run)
    {
        var root = Build(run);
        var parsed = root.Parse(args);
        // Handled before Invoke, which would otherwise print the library's own error report and
        // help. Only the first error is shown, to keep the output to one line.
        if (parsed.Errors.Count > 0)
        {
            var name = parsed.CommandResult.Command == root ? "soapwick" : "soapwick " + string.Join(" ", CommandPath(parsed.CommandResult));
            Console.Error.WriteLine($"soapwick: {parsed.Errors[0].Message} (see {name} --help)");
            return UsageFailed;
        }
        return parsed.Invoke();
    }

    static IEnumerable<string> CommandPath(System.CommandLine.Parsing.CommandResult result)
    {
        // Climbs from the matched command to the root and stops there, as the root has no parent
        // command, so its name is left out. A stack lists the last name pushed first, which puts
        // the outermost command in front: for deliver it yields "notifications", "deliver".
        var names = new Stack<string>();
        for (var r = result; r.Parent is System.CommandLine.Parsing.CommandResult parent; r = parent) names.Push(r.Command.Name);
        return names;
    }

    /// <summary>
    /// For values that parse but cannot be used. Actions return its result, which makes it the exit
    /// code, the same one a parse error gives.
    /// </summary>
    static int Refuse(string why)
    {
        Console.Error.WriteLine($"soapwick: {why} (see soapwick --help)");
        return UsageFailed;
    }

    /// <summary>
    /// Only builds the tree: nothing is parsed and run is not called until the root action has
    /// passed its checks.
    /// </summary>
    public static RootCommand Build(Func<ProgramOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder, which then holds everything the app writes (default: $XDG_DATA_HOME/soapwick, with the cache in $XDG_CACHE_HOME/soapwick and the log in $XDG_STATE_HOME/soapwick)" };
        var content = new Option<string?>("--content") { Description = "The built-in resources folder (default: the one installed with the program, or content/ of the checkout it runs from)" };
        var scene = new Option<string?>("--scene") { Description = "The scene to start with (default: Intro, else Demo)" };
        var lang = new Option<string?>("--lang") { Description = "The device language, two letters (default: from LANG)" };
        var country = new Option<string?>("--country") { Description = "The device country, two letters (default: from LANG)" };
        var screen = new Option<string?>("--screen") { Description = "Window size WxH (default: as the window last closed, else 1560x720)" };
        var fullScreen = new Option<bool>("--fullscreen") { Description = "Open full screen (F11 toggles it)" };
        var headless = new Option<bool>("--headless") { Description = "No window: the headless host at a fixed step" };
        var link = new Option<string?>("--link") { Description = "The link the app was opened with" };
        // Nullable, so that leaving the option out (null) differs from asking for port 0.
        var port = new Option<int?>("--automation-port") { Description = "Serve the automation interface on 127.0.0.1:N (0: a free port, named in the log)" };
        var cutout = new Option<int>("--cutout") { Description = "Simulate a cut-out of PX pixels on the left edge" };
        var grant = new Option<string?>("--grant") { Description = "Permissions granted in advance, comma-separated" };
        var testMode = new Option<bool>("--test-mode") { Description = "Run the app in its test mode" };
        var navbar = new Option<int>("--navbar") { Description = "Height in pixels of a simulated navigation bar" };
        var networkHost = new Option<string?>("--network-check-host") { Description = "Host whose name resolving counts as online (default: the build setting); a name that does not resolve simulates no network" };
        var messaging = new Option<string>("--messaging-url")
        {
            Description = "The messaging service the device's messaging client uses (\"none\" for none)",
            DefaultValueFactory = _ => ProgramOptions.DefaultMessagingUrl,
        };
        var account = new Option<string>("--account-url")
        {
            Description = "The account service the parents sign in with (\"none\" for none)",
            DefaultValueFactory = _ => ProgramOptions.DefaultMessagingUrl,
        };
        var camera = new Option<string?>("--camera") { Description = "\"test\": list the moving test picture as a camera beside real ones" };
        var reducedMotion = new Option<bool>("--reduced-motion") { Description = "Fewer things moving on their own: no button wobbles, one hint gesture, short confetti" };
        var routineSpeed = new Option<float>("--routine-speed")
        {
            Description = "Run the brush-along's and the wash-along's clocks this many times faster (to try them out)",
            DefaultValueFactory = _ => 1f,
        };
        // The desktop's menu entry passes a link it opens as a plain word (Exec=soapwick %u). The word is hidden from
        // the usage, so the subcommands' usage does not show it; a word that looks like an option is refused below,
        // never taken for a link.
        var linkWords = new Argument<string[]>("LINK") { Arity = ArgumentArity.ZeroOrMore, Hidden = true };
        var root = new RootCommand("Soapwick: hygiene through play. soapwick [options] [LINK] opens the app; LINK is the link it was opened with, as --link (the desktop entry passes it so)");
        // An option has to be in this array to be recognised. The name of one left out would land
        // among the link words and be refused there as unknown.
        foreach (var o in new Option[] { dataDir, content, scene, lang, country, screen, headless, link, port, cutout, grant, testMode, navbar, networkHost, messaging, account, camera, reducedMotion, routineSpeed, fullScreen }) root.Options.Add(o);
        root.Arguments.Add(linkWords);
        root.SetAction(result =>
        {
            var words = result.GetValue(linkWords) ?? [];
            // The parser hands unmatched words to the LINK argument instead of reporting them, so
            // a mistyped "--ful" arrives here as a link word. This test comes before the count, so
            // the message names the bad option even when other words follow it.
            if (words.FirstOrDefault(w => w.StartsWith('-')) is { } unknown) return Refuse($"unknown option {unknown}");
            if (words.Length > 1) return Refuse($"one link at most, not {string.Join(' ', words)}");
            // The default size is parsed like a given one, so size holds a value from here on;
            // ScreenGiven below tells the two cases apart.
            var size = ProgramOptions.ParseScreen(result.GetValue(screen) ?? "1560x720");
            if (size == null) return Refuse("--screen takes WxH, for example 1560x720");
            var p = result.GetValue(port);
            // The pattern does not match null, so a missing option passes.
            if (p is < 0 or > 65535) return Refuse("--automation-port takes a port from 1 to 65535, or 0 for one the system chooses");
            var cam = result.GetValue(camera);
            if (cam != null && cam != "test") return Refuse("--camera takes \"test\"");
            var speed = result.GetValue(routineSpeed);
            // Written as a negated range so that NaN is refused too: comparisons with it are
            // false, and the opposite test (at or below 0, or above 1000) would let it through.
            if (!(speed > 0 && speed <= 1000)) return Refuse("--routine-speed takes a number above 0, at most 1000");
            // The link option wins over a plain link word. Negative cut-out and navigation bar
            // sizes become 0, and "none" as a service address becomes null. Grants are split at
            // commas, trimmed and stripped of empty entries: "a, b,," gives a and b, and no option
            // gives an empty array.
            return run(new ProgramOptions
            {
                DataDir = result.GetValue(dataDir),
                ContentDir = result.GetValue(content),
                Scene = result.GetValue(scene),
                Language = result.GetValue(lang),
                Country = result.GetValue(country),
                Width = size.Value.Width,
                Height = size.Value.Height,
                ScreenGiven = result.GetValue(screen) != null,
                FullScreen = result.GetValue(fullScreen),
                Headless = result.GetValue(headless),
                Link = result.GetValue(link) ?? words.FirstOrDefault(),
                AutomationPort = p,
                CutoutLeft = Math.Max(0, result.GetValue(cutout)),
                Grants = (result.GetValue(grant) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                TestMode = result.GetValue(testMode),
                NavigationBar = Math.Max(0, result.GetValue(navbar)),
                NetworkCheckHost = result.GetValue(networkHost),
                ReducedMotion = result.GetValue(reducedMotion),
                RoutineSpeed = speed,
                MessagingUrl = result.GetValue(messaging) is { } m && m != "none" ? m : null,
                AccountUrl = result.GetValue(account) is { } a && a != "none" ? a : null,
                TestCamera = cam == "test",
            });
        });

        var notifications = new Command("notifications", "List the channels and scheduled notifications of a data folder");
        // The subcommands have a --data-dir of their own, because an option of the root is not
        // inherited by them unless it is marked recursive.
        var nDataDir = new Option<string?>("--data-dir") { Description = "The data folder (default: the XDG data folder)" };
        notifications.Options.Add(nDataDir);
        notifications.SetAction(result =>
        {
            DesktopPlatform.ListNotifications(result.GetValue(nDataDir) ?? ProgramOptions.DefaultDataDir(), Console.Out);
            return 0;
        });
        var deliver = new Command("deliver", "Show the reminders that are due (the reminder timer runs this) and mark them delivered");
        var dDataDir = new Option<string?>("--data-dir") { Description = "The data folder (default: the XDG data folder)" };
        var dWait = new Option<double>("--wait")
        {
            Description = "Seconds to wait for a click on a reminder it showed, which opens the program (0: do not wait)",
            // Under the timer's 5 minutes, so the next run is never held back by this one.
            DefaultValueFactory = _ => 240,
        };
        deliver.Options.Add(dDataDir);
        deliver.Options.Add(dWait);
        deliver.SetAction(result =>
        {
            var given = result.GetValue(dDataDir);
            var wait = result.GetValue(dWait);
            // Both ends are allowed: 0 means no wait and 86400 is one day. The test comes before
            // delivery, so a refused value marks no reminder as delivered.
            if (wait is < 0 or > 86400) return Refuse("--wait takes seconds from 0 to 86400");
            // A click opens the program as the desktop entry does, on the same data folder.
            var open = ProgramInvocation();
            // Made absolute because the program opened by a click may start in another working
            // directory. Without the option nothing is added, and the opened program finds the
            // default folder itself.
            if (given != null) open.AddRange(["--data-dir", Path.GetFullPath(given)]);
            // What delivery returns becomes the exit code, unlike the listing above, which ends
            // with 0 once it is printed.
            return DesktopPlatform.DeliverDueNotifications(given ?? ProgramOptions.DefaultDataDir(), "Soapwick", Console.Out, TimeSpan.FromSeconds(wait), open);
        });
        notifications.Subcommands.Add(deliver);
        root.Subcommands.Add(notifications);

        var reminders = new Command("reminders", "The systemd user timer that shows reminders while the program is closed");
        // Builds both commands from one body, as they take the same options. The loop variable is
        // new in each turn, so each action keeps its own value of install when it runs later.
        foreach (var install in new[] { true, false })
        {
            var command = new Command(install ? "install" : "uninstall",
                install ? "Install (or refresh) the timer for a data folder" : "Stop and remove the timer of a data folder");
            var rDataDir = new Option<string?>("--data-dir") { Description = "The data folder (default: the XDG data folder)" };
            var systemctl = new Option<string>("--systemctl") { Description = "The systemctl program to call", DefaultValueFactory = _ => "systemctl" };
            command.Options.Add(rDataDir);
            command.Options.Add(systemctl);
            command.SetAction(result =>
            {
                // Install and uninstall work out the folder in the same way, so a timer installed
                // for the default folder is found again when neither command names one.
                var dir = result.GetValue(rDataDir) ?? ProgramOptions.DefaultDataDir();
                if (OperatingSystem.IsWindows())
                {
                    // The user's Task Scheduler stands in for the systemd timer.
                    var task = new WindowsReminderTask();
                    // Install's message is printed as it comes, while Uninstall returns whether
                    // there was a task to remove. The --systemctl option is read only on the other
                    // path.
                    Console.WriteLine(install ? task.Install(dir, ProgramInvocation())
                        : task.Uninstall(dir) ? "Reminder task removed." : "No reminder task for this data folder.");
                    return 0;
                }
                var timer = new ReminderTimer(ReminderTimer.DefaultConfigHome(), result.GetValue(systemctl) ?? "systemctl");
                if (install)
                {
                    // Install may return null, and then nothing is printed.
                    if (timer.Install(dir, ProgramInvocation()) is { } said) Console.WriteLine(said);
                }
                else
                {
                    // Finding no timer is reported but still ends with 0, so a script can
                    // uninstall twice without failing.
                    Console.WriteLine(timer.Uninstall(dir) ? "Reminder timer removed." : "No reminder timer for this data folder.");
                }
                return 0;
            });
            reminders.Subcommands.Add(command);
        }
        root.Subcommands.Add(reminders);

        var registerLinks = new Command("register-links",
            "Make this program the desktop's handler of the app's own links (" + SchemeRegistration.AppScheme + ":)");
        var rContent = new Option<string?>("--content") { Description = "The content folder the handler starts the program with" };
        registerLinks.Options.Add(rContent);
        registerLinks.SetAction(result =>
        {
            // The list holds at least the program, so the first element exists. Started through
            // dotnet, the program is dotnet and the arguments begin with the path of the assembly.
            var invocation = ProgramInvocation();
            var program = invocation[0];
            var arguments = invocation.Skip(1).ToList();
            // Stored as a full path, since the handler is started later and not necessarily from
            // the present directory.
            if (result.GetValue(rContent) is { } dir) { arguments.Add("--content"); arguments.Add(Path.GetFullPath(dir)); }
            Console.WriteLine("Link handler: " + DesktopPlatform.RegisterLinkScheme(program, arguments));
            return 0;
        });
        root.Subcommands.Add(registerLinks);
        root.Subcommands.Add(EventPopupsCommand.Create());
        return root;
    }

    /// <summary>How to start this program again: started as "dotnet soapwick.dll", the same way.</summary>
    static List<string> ProgramInvocation()
    {
        // If the process path is unknown, "dotnet" takes its place; the name test below then adds
        // the assembly, which dotnet needs to know what to run.
        var program = Environment.ProcessPath ?? "dotnet";
        var invocation = new List<string> { program };
        // Empty when the program is published as a single file; there is then no assembly path to
        // pass on, and the executable is enough.
        var entry = typeof(CommandLine).Assembly.Location;
        // The extension is dropped before comparing, so soapwick and soapwick.exe both count as
        // the program itself. "/usr/bin/soapwick" gives one element; "/usr/bin/dotnet" gives two,
        // the second being the assembly's path.
        if (!Path.GetFileNameWithoutExtension(program).Equals("soapwick", StringComparison.Ordinal) && entry.Length > 0) invocation.Add(entry);
        return invocation;
    }
}
