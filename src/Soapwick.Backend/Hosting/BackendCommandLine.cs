/*
 * Turns the program's argument words into a call of the serve delegate or the run of an operator
 * verb. RunAsync builds a fresh command tree, parses the words against it and, when no error is
 * found, invokes the action of the command they chose. The actions hand the parsed options on as
 * plain words through Given, so values are checked by the reader that receives them; publish-files
 * alone does its work here. What an action throws comes back to RunAsync, where Describe turns it
 * into a line and an exit code.
 */
using System.CommandLine;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Hosting;

/// <summary>
/// The command line of soapwick-backend (System.CommandLine: help for the program and each verb, unknown options
/// refused). It checks the words only; what they mean is read by <see cref="BackendOptions.FromArguments"/> (which
/// also takes the SOAPWICK_BACKEND_ environment settings) and <see cref="OperatorCommands"/>, from the options given.
/// Every failure is one line on the error output and an exit code, never a stack trace.
/// </summary>
public static class BackendCommandLine
{
    public const string Name = "soapwick-backend";

    /// <summary>Exit codes: a word or value it cannot start with (also a missing data folder), a store it cannot
    /// open, an address it cannot listen on, anything else.</summary>
    public const int UsageFailed = 2, StoreFailed = 3, ListenFailed = 4, OtherFailure = 1;

    /// <summary>Parses and runs: serves until stopped, or runs an operator verb.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<BackendOptions, Task<int>> serve)
    {
        var root = Build(serve, output, errors);
        var parsed = root.Parse(args);
        // With a parse error no action runs, so nothing is opened or served. Only the first error
        // is printed, which keeps the failure to one line.
        if (parsed.Errors.Count > 0)
        {
            // The hint names the help of the command where parsing ended: an unknown option after
            // "send" points to "soapwick-backend send --help", one with no verb to
            // "soapwick-backend --help".
            var verb = parsed.CommandResult.Command == root ? Name : $"{Name} {parsed.CommandResult.Command.Name}";
            errors.WriteLine($"{Name}: {parsed.Errors[0].Message} (see {verb} --help)");
            return UsageFailed;
        }
        // The await has to stay inside the try: returning the task itself would let a failure
        // after the first suspension pass the catch. The parser's own exception handler is
        // switched off for the same reason, as it would print the exception and choose the exit
        // code itself.
        try
        {
            // The web host takes SIGTERM and Ctrl-C itself and stops in order; the parser's own handling would end
            // the process with 143 before the host has closed the store.
            return await parsed.InvokeAsync(new InvocationConfiguration
            {
                Output = output, Error = errors, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null,
            });
        }
        catch (Exception ex)
        {
            var (code, line) = Describe(ex);
            errors.WriteLine($"{Name}: {line}");
            return code;
        }
    }

    /// <summary>What a failure to start or run says, in one line, and its exit code.</summary>
    public static (int Code, string Line) Describe(Exception ex)
    {
        // A failure wrapped by a task wait is judged by what it wraps, through as many layers as
        // there are: a lone BackendStoreException inside still gives 3. An aggregate of two or
        // more has no single cause to name and ends in the last case, with 1.
        if (ex is AggregateException { InnerExceptions.Count: 1 } one) return Describe(one.InnerException!);
        // An IOException counts as a listening failure only by its inner exception; one from a
        // full disk, say, has neither of these inside and gives 1. The final full stop is trimmed
        // in the port case because the sentence goes on in brackets.
        return ex switch
        {
            BackendOptionsException => (UsageFailed, ex.Message),
            BackendStoreException => (StoreFailed, "store: " + ex.Message),
            IOException { InnerException: Microsoft.AspNetCore.Connections.AddressInUseException } =>
                (ListenFailed, $"cannot listen: {ex.Message.TrimEnd('.')} (another program, or another copy of the services, has the port)"),
            IOException { InnerException: System.Net.Sockets.SocketException } or System.Net.Sockets.SocketException => (ListenFailed, "cannot listen: " + ex.Message),
            _ => (OtherFailure, $"{ex.GetType().Name}: {ex.Message}"),
        };
    }

    /// <summary>
    /// All options are declared as text, so the parser accepts "--max-body abc" and
    /// BackendOptions.FromArguments refuses it, with the same exit code 2 as a parse error. That
    /// keeps one set of value rules for words and environment settings.
    /// </summary>
    static RootCommand Build(Func<BackendOptions, Task<int>> serve, TextWriter output, TextWriter errors)
    {
        // Options every verb shares, taken before or after the verb.
        var db = new Option<string?>("--db")
        {
            Description = "The store: a SQLite file (default .data/backend/backend.db) or a postgres:// URL (better in SOAPWICK_BACKEND_DB, out of the process list)",
            Recursive = true,
        };
        var urls = new Option<string?>("--urls") { Description = "Where the services listen: http://127.0.0.1:PORT (default 5080; 0 lets the system choose)", Recursive = true };

        // Unlike --db and --urls, this option and --files are not recursive, which leaves the
        // names free for the verbs: after "send", --data is the message's JSON, and after
        // "publish-files" it is a folder again.
        var data = new Option<string?>("--data") { Description = "The operator's documents: version documents, CDN list, events, pages (default backend-data)" };
        var files = new Option<string?>("--files") { Description = "Built content files served under /files/ (default content/backend)" };
        var maxBody = new Option<string?>("--max-body") { Description = "Largest request body in bytes (default 262144)" };
        var storeCalls = new Option<string?>("--store-calls")
        {
            Description = "Store calls of long polls and token checks at once, per process (default: the processor count on SQLite, the pool size on PostgreSQL)",
        };
        var retention = new Option<string?>("--event-retention-months")
        {
            Description = "On PostgreSQL, the months of events kept, this one included; older months are dropped whole (default: all kept)",
        };
        var filesUrl = new Option<string?>("--files-url")
        {
            Description = "The public base address the files are served from (a CDN in front of them); sizes and tokens then come from backend-data/files-manifest.json (publish-files)",
        };
        var publicUrl = new Option<string?>("--public-url")
        {
            Description = "The address devices reach the services at, through a proxy in front of them; the documents' links name it",
        };
        var fault = new Option<string?>("--fault") { Description = "Spoil answers for tests: none, slow, error, truncate, drop or hang" };
        var faultPath = new Option<string?>("--fault-path") { Description = "Which request paths the fault spoils (default /files/)" };
        var slowRate = new Option<string?>("--slow-rate") { Description = "Bytes a second of the slow fault (default 100000)" };
        var operatorKey = new Option<string?>("--operator-key")
        {
            Description = "The key the operator page and the /collected/ listings ask for (better in SOAPWICK_BACKEND_OPERATOR_KEY, out of the process list); none, they answer nobody",
        };

        var root = new RootCommand("The maker's services on 127.0.0.1: documents, content files, event logs, push, messaging and accounts");
        // This array is used twice, to register the options on the root and to read them back in
        // Given. A new server option has to be in it, or the parser refuses the word.
        Option[] serverOptions = [urls, db, data, files, maxBody, storeCalls, retention, filesUrl, publicUrl, fault, faultPath, slowRate, operatorKey];
        foreach (var o in serverOptions) root.Options.Add(o);
        // The options are read when the action runs, not while the tree is built, so a bad value
        // throws inside RunAsync's try. An option left out adds no word, which lets its
        // environment setting count; a word given wins over that setting.
        root.SetAction(result => serve(BackendOptions.FromArguments(Given(result, serverOptions))));

        var topic = new Option<string?>("--topic") { Description = "Send to every device subscribed to this topic" };
        var token = new Option<string?>("--token") { Description = "Send to one device token" };
        var device = new Option<string?>("--device") { Description = "Send to the token a device id registered" };
        var app = new Option<string?>("--app") { Description = "The app id of --device (default 30)" };
        var title = new Option<string?>("--title") { Description = "The notification's title" };
        var body = new Option<string?>("--body") { Description = "The notification's text" };
        var payload = new Option<string?>("--data") { Description = "A JSON object of data sent with the message" };
        var from = new Option<string?>("--from") { Description = "Who sends it (default operator)" };
        // The shared db and urls are listed with the verb's own options so that Given passes their
        // values on too; AddVerb keeps them from being registered a second time.
        AddVerb(root, "send", "Queue a message for a topic, a token or a device", [db, urls, topic, token, device, app, title, body, payload, from], output, errors);

        var link = new Option<string?>("--link") { Description = "The quillon-30: link it leads to" };
        var code = new Option<string?>("--code") { Description = "The link's code (default: a new random one)" };
        AddVerb(root, "dynamic-link", "Make a dynamic link and print its address", [db, urls, link, code], output, errors);

        var limit = new Option<string?>("--limit") { Description = "At most this many (default 100)" };
        AddVerb(root, "topics", "List device tokens (by number) with their topics", [db, limit], output, errors);

        var publishData = new Option<string?>("--data") { Description = "The data folder the manifest is written into (default backend-data)" };
        var publishFiles = new Option<string?>("--files") { Description = "The files being published (default content/backend)" };
        // Built by hand instead of through AddVerb, since it works on two folders and needs
        // neither the store nor OperatorCommands.
        var publish = new Command("publish-files", "Write the files' sizes and version tokens into the data folder's " + Documents.FilesManifest.FileName +
            ", for services whose files are served from elsewhere (--files-url)")
        { Options = { publishData, publishFiles } };
        publish.SetAction(result =>
        {
            // The fallbacks are the plain defaults of BackendOptions; FromArguments is not called,
            // so the environment settings do not change these two folders.
            var defaults = new BackendOptions();
            var (dataFolder, filesFolder) = (result.GetValue(publishData) ?? defaults.DataFolder, result.GetValue(publishFiles) ?? defaults.FilesFolder);
            // Both folders are checked before anything is published. The message shows the full
            // path, so a relative path taken from the wrong working directory is easy to spot.
            foreach (var folder in new[] { dataFolder, filesFolder })
            {
                if (Directory.Exists(folder)) continue;
                errors.WriteLine($"soapwick-backend: no folder \"{Path.GetFullPath(folder)}\"");
                return 2;
            }
            // A failure in here is not caught by the action; it goes to RunAsync and leaves
            // through Describe like that of any other verb.
            int count = Documents.FilesManifest.Publish(filesFolder, dataFolder);
            output.WriteLine($"{count} files published into {Path.Combine(dataFolder, Documents.FilesManifest.FileName)}");
            return 0;
        });
        root.Subcommands.Add(publish);
        return root;
    }

    /// <summary>
    /// Takes the full list of options the verb reads, shared ones included. Contains compares the
    /// option objects, not their names, so send's own --data is added although the root has an
    /// option of that name.
    /// </summary>
    static void AddVerb(RootCommand root, string name, string description, Option[] options, TextWriter output, TextWriter errors)
    {
        var verb = new Command(name, description);
        // The shared options are the root's (recursive); the verb adds its own.
        foreach (var o in options) if (!root.Options.Contains(o)) verb.Options.Add(o);
        // The whole list goes to Given, not just the options added above, or the verb would lose
        // --db and --urls.
        verb.SetAction(result => OperatorCommands.RunAsync(name, Given(result, options), output, errors));
        root.Subcommands.Add(verb);
    }

    /// <summary>The options given, as words again, for the readers that take words.</summary>
    static string[] Given(ParseResult result, Option[] options)
    {
        // Words come out in the order of the array, whatever order they were typed in: "--title Hi
        // --topic news" becomes --topic, news, --title, Hi for send. Options without a value are
        // left out, and so is an option of any type other than text, so new ones must be
        // Option<string?>.
        var words = new List<string>();
        foreach (var o in options)
            if (o is Option<string?> text && result.GetValue(text) is { } value) words.AddRange([o.Name, value]);
        return [.. words];
    }
}
