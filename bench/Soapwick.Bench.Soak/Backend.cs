using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillon.Util.EngineEditor;

namespace Soapwick.Bench.Soak;

/// <summary>The maker's services (soapwick-backend) on a port of 127.0.0.1 they choose with a database of their own, so the
/// app's patch check, downloads and event logs reach a real server during the soak.</summary>
sealed class Backend : IDisposable
{
    readonly Process process;
    readonly string dataDir = Directory.CreateTempSubdirectory("soapwick-soak-backend").FullName;

    public Backend(string repositoryRoot, string configuration)
    {
        var dll = Path.Combine(repositoryRoot, "src", "Soapwick.Backend", "bin", configuration, "net10.0", "soapwick-backend.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", Path.Combine(repositoryRoot, "backend-data"),
                     "--files", Path.Combine(repositoryRoot, "content", "backend"), "--db", Path.Combine(dataDir, "backend.db") })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // Port 0: the services take a port nobody holds and name it in their first line, which also says they listen.
        var named = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening.Match(line) is { Success: true } m) named.TrySetResult(m.Groups[1].Value);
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
        Url = named.Task.Result;
    }

    static readonly Regex Listening = new(@"^soapwick-backend on (http://127\.0\.0\.1:\d+)");

    public string Url { get; }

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
    /// <see cref="LinkedContent"/>), for a program started in its own process; removed with the services.</summary>
    public string PointedContent(string contentDir) => LinkedContent(Path.GetFullPath(contentDir), dataDir);

    /// <summary>A copy of <paramref name="content"/> under <paramref name="root"/> (links to its files) whose build
    /// settings name these services instead of ./run's fixed port, for the real program.</summary>
    public string LinkedContent(string content, string root)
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
                File.CreateSymbolicLink(target, file);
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
