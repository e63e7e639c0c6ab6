/*
 * Starts a private PulseAudio process in a fresh temporary folder, and the constructor returns
 * only after the server's socket has appeared and pactl has been run to make the null sink the
 * default. A program launched with the variables in Environment looks for its sound server in that
 * folder. Dispose kills the server and then deletes the folder, so it belongs after the programs
 * that play through it have ended.
 */
using System.Diagnostics;

namespace Soapwick.Bench.Soak;

/// <summary>A PulseAudio server of the soak's own with a null sink, so a program in its window opens a real sound
/// device and plays in real time on a machine without a sound card. Its runtime folder is private to this run.</summary>
sealed class SoundServer : IDisposable
{
    readonly Process server;
    readonly string dir;

    public IReadOnlyDictionary<string, string> Environment { get; }

    public static bool Installed => (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(d => File.Exists(Path.Combine(d, "pulseaudio")));

    public SoundServer()
    {
        dir = Directory.CreateTempSubdirectory("soapwick-soak-pulse").FullName;
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir, ["HOME"] = dir, ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse") };
        // Set before the first Run, which copies these variables into each process it starts.
        Environment = env;
        server = Run("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "--load=module-null-sink sink_name=soak", "--load=module-native-protocol-unix");
        var sw = Stopwatch.StartNew();
        // The socket file shows that the server is up; it is polled every 50 ms until the server
        // exits or 20 s pass.
        while (!File.Exists(Path.Combine(dir, "pulse", "native")))
        {
            if (server.HasExited || sw.Elapsed.TotalSeconds > 20)
            {
                // A constructor that throws hands the caller no object to dispose, so it cleans up
                // here.
                Dispose();
                throw new InvalidOperationException("the PulseAudio server did not start");
            }
            Thread.Sleep(50);
        }
        using var set = Run("pactl", "set-default-sink", "soak");
        set.WaitForExit(10_000);
    }

    Process Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        // The output is read and dropped, because a full pipe would block the child.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
