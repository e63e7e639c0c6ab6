using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Soapwick.Bench.Download;

/// <summary>soapwick-backend as its own process on a free port of 127.0.0.1, serving <c>files</c> under /files/, so
/// its memory is not counted with the downloader's.</summary>
sealed class ServicesProcess : IDisposable
{
    readonly Process process;

    /// <summary><paramref name="extra"/> goes to the services' command line (a fault mode, for example).</summary>
    public ServicesProcess(string files, string folder, params string[] extra)
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Url = $"http://127.0.0.1:{port}";
        // The services as scripts/build.sh built them; a Release build of them is used when there is one.
        var dll = new[] { "Release", "Debug" }
            .Select(c => Path.Combine(RepositoryRoot(), "src", "Soapwick.Backend", "bin", c, "net10.0", "soapwick-backend.dll"))
            .FirstOrDefault(File.Exists) ?? throw new FileNotFoundException("build the services first (scripts/build.sh)");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", Url, "--data", Path.Combine(folder, "data"), "--files", files, "--db", Path.Combine(folder, "b.db") }.Concat(extra))
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the services exited at start ({process.ExitCode})");
            try
            {
                using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, Url + "/files/videos/1_EN.mp4"));
                if (head.IsSuccessStatusCode) break;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the services did not answer");
            Thread.Sleep(100);
        }
    }

    public string Url { get; }

    static string RepositoryRoot() => Soapwick.TestSupport.RepositoryRoot.Find();

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Waits up to 5 s for the killed process to end, since the caller deletes its folders
            // next.
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
