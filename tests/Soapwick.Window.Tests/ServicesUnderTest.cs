using System.Diagnostics;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// The maker's services (soapwick-backend) of one test: their own process on a free port of 127.0.0.1 with a store
/// of their own, started once they answer a given path, and the app's content pointed at them.
/// </summary>
public sealed class ServicesUnderTest : IDisposable
{
    readonly Process process;
    readonly System.Text.StringBuilder output = new();

    string Output() { lock (output) return output.ToString(); }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    /// <summary>The services' store, which the operator's commands open too.</summary>
    public string Db { get; }

    /// <summary>Starts the services on <paramref name="data"/> and <paramref name="files"/> (the repository's documents and
    /// built files by default) and waits until <paramref name="readyPath"/> answers with success.</summary>
    public ServicesUnderTest(string root, string readyPath, string? data = null, string? files = null)
    {
        Db = Path.Combine(root, "backend.db");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Dll, "--urls", "http://127.0.0.1:0", "--data", data ?? Path.Combine(Repo, "backend-data"),
                     "--files", files ?? Path.Combine(Repo, "content", "backend"), "--db", Db })
            psi.ArgumentList.Add(a);
        psi.Environment["SOAPWICK_BACKEND_OPERATOR_KEY"] = OperatorKey;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try { Port = ListeningLine.WaitForPort(Output, () => process.HasExited, "soapwick-backend on ", 30); }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException)
        {
            Dispose();
            throw;
        }
        using var http = OperatorClient(TimeSpan.FromSeconds(2));
        bool Answers()
        {
            try { if (http.GetAsync(Url + readyPath).Result.IsSuccessStatusCode) return true; }
            catch (AggregateException) { }
            return process.HasExited;
        }
        if (!Poll.TryUntil(Answers, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(100)) || process.HasExited)
        {
            Dispose();
            throw new TimeoutException($"the services did not answer {readyPath}:\n{Output()}");
        }
    }

    /// <summary>The operator key these services are started with; their listings and operator page ask for it.</summary>
    public const string OperatorKey = "operator-key-of-the-window-tests";

    /// <summary>A client that shows the operator key.</summary>
    public static HttpClient OperatorClient(TimeSpan? timeout = null)
    {
        var http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(100) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", OperatorKey);
        return http;
    }

    static string Repo => ProgramUnderTest.RepositoryRoot;

    /// <summary>The built services program, of the configuration these tests were built in.</summary>
    public static string Dll => Built("Soapwick.Backend", "soapwick-backend.dll");

    public static string Built(string project, string dll)
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        return Path.Combine(Repo, "src", project, "bin", config, "net10.0", dll);
    }

    /// <summary>A copy of the app's content under <paramref name="root"/> (links to the repository's files) whose build
    /// settings name these services instead of ./run's fixed port.</summary>
    public string Content(string root)
    {
        var source = Path.Combine(Repo, "content");
        var content = Path.Combine(root, "content");
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(source, content));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = file.Replace(source, content);
            if (Path.GetFileName(file) == "QLSettingAppInfo.asset.json")
                File.WriteAllText(target, File.ReadAllText(file).Replace("127.0.0.1:5080", $"127.0.0.1:{Port}"));
            else
                File.CreateSymbolicLink(target, file);
        }
        return content;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
