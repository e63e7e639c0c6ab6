using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillon.Util.EngineEditor;

namespace Soapwick.Bench.Soak;

/// <summary>The maker's services (soapwick-backend) on a free port of 127.0.0.1 with a database of their own, so the
/// app's patch check, downloads and event logs reach a real server during the soak.</summary>
sealed class Backend : IDisposable
{
    readonly Process process;
    readonly string dataDir = Directory.CreateTempSubdirectory("soapwick-soak-backend").FullName;

    public Backend(string repositoryRoot, string configuration)
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}";
        var dll = Path.Combine(repositoryRoot, "src", "Soapwick.Backend", "bin", configuration, "net10.0", "soapwick-backend.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", Url, "--data", Path.Combine(repositoryRoot, "backend-data"),
                     "--files", Path.Combine(repositoryRoot, "content", "backend"), "--db", Path.Combine(dataDir, "backend.db") })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var started = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the services exited at start ({process.ExitCode})");
            try
            {
                http.GetAsync(Url + "/").Wait();
                break;
            }
            catch (AggregateException) { }
            if (started.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the services did not answer");
            Thread.Sleep(100);
        }
    }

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

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
