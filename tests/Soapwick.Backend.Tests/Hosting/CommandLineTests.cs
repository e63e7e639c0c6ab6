/*
 * Runs the built soapwick-backend.dll in a process of its own and checks its exit code and what it
 * writes to its two output streams. Cases lists command lines with placeholders, which the theory
 * fills with paths under a temporary folder before it hands them to Run. The test for a taken port
 * stands apart because it has to hold a listener open while the program starts. Both pass their
 * result to AssertOneLineFailure, which keeps the rule that a failure is one line without a stack
 * trace.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Soapwick.Backend.Tests.Hosting;

/// <summary>soapwick-backend run as a user runs it: what it prints and how it ends.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("backend-cli").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Reading this creates the folder, or returns the existing one, so the data folder is there
    /// whenever a command line names it.
    /// </summary>
    string Data => Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
    /// <summary>
    /// Gives only the path. The folder store is not created here, so the program has to make it.
    /// </summary>
    string Db => Path.Combine(root, "store", "b.db");

    /// <summary>
    /// Exit code 0 is success, 2 a command line or setting that is refused, and 3 a store that
    /// cannot be opened or reached. Server rows must fail at the start: one that began serving
    /// would run until the time limit in Run.
    /// </summary>
    public static TheoryData<string, string[], int, string> Cases => new()
    {
        // what, arguments ({data}, {db}, {root} filled in), exit code, a text the output must hold
        { "help", ["--help"], 0, "dynamic-link" },
        { "a verb's help", ["send", "--help"], 0, "--topic" },
        { "an unknown option", ["--no-such-option"], 2, "--no-such-option" },
        { "an unknown option of a verb", ["topics", "--title", "x"], 2, "--title" },
        { "a word that is no verb", ["serve"], 2, "serve" },
        { "a bad value", ["--max-body", "lots", "--data", "{data}"], 2, "--max-body" },
        { "options before the verb", ["--db", "{db}", "dynamic-link", "--link", "quillon-30://open?menu=video", "--code", "first"], 0, "/dl/first -> quillon-30://open?menu=video" },
        { "options after the verb", ["dynamic-link", "--link", "quillon-30://open", "--db", "{db}", "--code", "second"], 0, "/dl/second" },
        { "no data folder", ["--urls", "http://127.0.0.1:0", "--data", "{root}/missing", "--db", "{db}"], 2, "no data folder" },
        { "a store under a file", ["--urls", "http://127.0.0.1:0", "--data", "{data}", "--db", "{root}/file/b.db"], 3, "store" },
        { "a store that is a folder", ["--urls", "http://127.0.0.1:0", "--data", "{data}", "--db", "{root}"], 3, "store" },
        { "a verb on a store under a file", ["topics", "--db", "{root}/file/b.db"], 3, "store" },
        { "publishing the files' manifest", ["publish-files", "--data", "{data}", "--files", "{data}"], 0, "files published into" },
        { "publishing from a missing folder", ["publish-files", "--data", "{data}", "--files", "{root}/missing"], 2, "no folder" },
        { "retention on a SQLite file", ["--urls", "http://127.0.0.1:0", "--data", "{data}", "--db", "{db}", "--event-retention-months", "3"], 2, "PostgreSQL" },
        { "an unreachable database server", ["--urls", "http://127.0.0.1:0", "--data", "{data}", "--db", "postgres://nobody@127.0.0.1:1/none"], 3, "127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_command_line_ends_with_its_code_and_failures_say_one_line(string what, string[] args, int code, string said)
    {
        // A plain file where the store's path needs a folder: {root}/file/b.db can then not be
        // created, which the rows expecting code 3 rely on.
        File.WriteAllText(Path.Combine(root, "file"), "");
        var filled = args.Select(a => a.Replace("{data}", Data).Replace("{db}", Db).Replace("{root}", root)).ToArray();
        var (exit, output, errors) = Run(filled);
        Assert.True(exit == code, $"{what}: exit {exit}, expected {code}\n{output}\n{errors}");
        // Help and results may go to one stream and failures to the other, so the text is looked
        // for in both joined.
        Assert.Contains(said, output + errors);
        AssertOneLineFailure(what, code, errors);
    }

    [Fact]
    public void A_port_that_is_taken_is_named_in_one_line()
    {
        // Holds the port until the test ends, so the program cannot bind it. The number is chosen
        // by the system and read back from LocalEndpoint.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (exit, output, errors) = Run(["--urls", $"http://127.0.0.1:{port}", "--data", Data, "--db", Db]);
        Assert.True(exit == 4, $"exit {exit}\n{output}\n{errors}");
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), errors);
        AssertOneLineFailure("port taken", 4, errors);
        // Nor a stack trace on the other stream (the host's own report of the failed start).
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// On success stderr must be empty. Otherwise it must hold exactly one line that is not empty,
    /// beginning with the program's name, so the newline at its end does not count as a second
    /// line.
    /// </summary>
    static void AssertOneLineFailure(string what, int code, string errors)
    {
        if (code == 0)
        {
            Assert.Equal("", errors.Trim());
            return;
        }
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{what}: {lines.Length} lines on stderr:\n{errors}");
        Assert.StartsWith("soapwick-backend: ", lines[0]);
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Unhandled exception", errors);
    }

    /// <summary>
    /// Waits for the program to end and returns its exit code with the full text of both streams.
    /// </summary>
    static (int Exit, string Output, string Errors) Run(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "soapwick-backend.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Only the command line counts here, not a store setting of the machine's environment.
        start.Environment.Remove("SOAPWICK_BACKEND_DB");
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. If one were left until after the wait, a
        // full pipe would block the program and the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Killing the process closes its streams, which lets output.Result below finish.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"soapwick-backend {string.Join(' ', args)} still ran after 60 s: {output.Result}");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
