using System.Diagnostics;
using Quillon.Util.EngineEditor;
using Soapwick.TestSupport;

namespace Soapwick.Bench.Soak;

/// <summary>The maker's services (soapwick-backend) on a port of 127.0.0.1 they choose with a database of their own, so the
/// app's patch check, downloads and event logs reach a real server during the soak.</summary>
sealed class Backend : IDisposable
{
    readonly Process process;
    readonly string dataDir = Directory.CreateTempSubdirectory("soapwick-soak-backend").FullName;

    /// <param name="extra">More arguments for the services (a fault mode).</param>
    public Backend(string repositoryRoot, string configuration, params string[] extra)
    {
        var dll = Path.Combine(repositoryRoot, "src", "Soapwick.Backend", "bin", configuration, "net10.0", "soapwick-backend.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", Path.Combine(repositoryRoot, "backend-data"),
                     "--files", Path.Combine(repositoryRoot, "content", "backend"), "--db", Path.Combine(dataDir, "backend.db") }.Concat(extra))
            psi.ArgumentList.Add(a);
        // A key of this run's own, for the listings the kill table reads.
        psi.Environment["SOAPWICK_BACKEND_OPERATOR_KEY"] = OperatorKey;
        process = Process.Start(psi)!;
        // Port 0: the services take a port nobody holds and name it in their first line, which also says they listen.
        var named = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && ListeningLine.Find(line, ListeningPrefix) is int port) named.TrySetResult(port);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Exited += (_, _) => named.TrySetException(new InvalidOperationException($"the services exited at start ({process.ExitCode})"));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!named.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException("the services did not name their address");
        }
        Url = $"http://127.0.0.1:{named.Task.Result}";
    }

    /// <summary>The start of the services' first line, followed by the address they listen on.</summary>
    const string ListeningPrefix = "soapwick-backend on ";

    public string Url { get; }

    /// <summary>The operator key the services were started with (for /collected/ and /operator/).</summary>
    public string OperatorKey { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Points the loaded build settings at these services instead of ./run's fixed port.</summary>
    public void PointBuildSettings()
    {
        var s = QLSettingAppInfomation.Instance;
        s.patcherBaseUrl = Url + "/app/version";
        s.patcherTestBaseUrl = Url + "/version";
        s.webLinkUrl = Url + "/L/9486/";
        s.linkSiteBaseUrl = Url + "/links/";
        s.logHostUrl = Url;
        s.pushBaseUrl = Url + "/push/";
        s.moreAppsBaseUrl = Url + "/app/version";
        s.storeDetailsUrl = Url + "/store/apps/details";
    }

    /// <summary>A copy of <paramref name="contentDir"/> in the services' own folder, pointed at them (see
    /// <see cref="ContentCopy"/>), for a program started in its own process; removed with the services.</summary>
    public string PointedContent(string contentDir) => ContentCopy(Path.GetFullPath(contentDir), dataDir);

    /// <summary>A copy of <paramref name="content"/> under <paramref name="root"/> whose build settings name these
    /// services instead of ./run's fixed port, for the real program. The files are copied, not linked: a program judges
    /// what it keeps beside a file (a video's probe answer) by the file's own size and time, and an older build would
    /// read a link's instead, so links would measure it in a state no installation has.</summary>
    public string ContentCopy(string content, string root)
    {
        var copy = Path.Combine(root, "content");
        foreach (var dir in Directory.GetDirectories(content, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(content, dir)));
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(content, file));
            if (Path.GetFileName(file) == "QLSettingAppInfo.asset.json")
                File.WriteAllText(target, File.ReadAllText(file).Replace("http://127.0.0.1:5080", Url));
            else
            {
                // With its time, as an installation keeps it.
                File.Copy(file, target);
                File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
            }
        }
        return copy;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
