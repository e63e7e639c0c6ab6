using System.Diagnostics;

namespace Soapwick.Window.Tests;

/// <summary>
/// What a user hears, recorded: the program plays into a PulseAudio null sink of a private sound server, and the
/// sink's monitor is recorded while the intro runs and when the main menu opens.
/// </summary>
public class SoundWindowTests
{
    [XvfbFact(AlsoNeeds = "pulseaudio")]
    public void The_intro_jingle_and_then_the_main_menus_music_reach_the_sound_device()
    {
        using var sound = PulseSink.Start();
        using var xvfb = Xvfb.Start();
        using var app = ProgramUnderTest.App(xvfb.Display, scene: null, environment: sound.Environment,
            extra: ["--lang", "en", "--country", "US"]);

        // The intro jingle plays in the intro's first seconds, before the policy popup comes up over it.
        double introStart = sound.Seconds;
        app.WaitUntil(() => app.IsActive("PolicyCanvas/root/checklist/terms_app/check_btn"), 60, "the policy popup");
        Thread.Sleep(500);
        int introPeak = sound.Peak(introStart, sound.Seconds);
        Assert.True(introPeak > 3000, $"the intro's loudest sample is {introPeak} of 32767:\n{app.Output}");
        Assert.True(app.WaitForLog("Audio: playing through the ", 0), app.Output);
        // The one line that names the device: the private server's.
        Assert.True(app.WaitForLog("Sound device: ", 0) && app.Output.Contains("PulseAudio", StringComparison.Ordinal), app.Output);

        foreach (var row in new[] { "privacy", "terms", "terms_app" }) app.TapCentre($"PolicyCanvas/root/checklist/{row}/check_btn");
        app.WaitUntil(() => app.IsInteractable("PolicyCanvas/root/ok_btn"), 10, "the policy's confirm button");
        app.TapCentre("PolicyCanvas/root/ok_btn");
        app.WaitForScene("MainScene", 90);

        // The main menu's music, after the title.
        double menuStart = sound.Seconds;
        Thread.Sleep(3000);
        int menuPeak = sound.Peak(menuStart, sound.Seconds);
        Assert.True(menuPeak > 1000, $"the main menu's loudest sample in 3 s is {menuPeak} of 32767:\n{app.Output}");
    }

    [XvfbFact(AlsoNeeds = "pulseaudio")]
    public void The_settings_popups_volume_and_mute_are_heard_and_kept_for_the_next_start()
    {
        using var sound = PulseSink.Start();
        using var xvfb = Xvfb.Start();
        var data = VideoWindowTests.KeptDataFolder();
        string[] args = ["--data-dir", data, "--lang", "en", "--country", "US", "--network-check-host", "soapwick-offline.invalid"];
        const string Group = "PopupLoginInfo_landscape/popup/group_sound/";
        try
        {
            int full, quiet;
            using (var app = ProgramUnderTest.App(xvfb.Display, "MainScene", sound.Environment, args))
            {
                app.WaitUntil(() => app.IsInteractable("MainScroll/InfoBtn"), 60, "the main menu");
                full = Loudest(sound, 2);
                Assert.True(full > 1000, $"the main menu's loudest sample in 2 s is {full}:\n{app.Output}");
                app.DismissDialogs();
                app.TapCentre("MainScroll/InfoBtn");
                app.WaitUntil(() => app.IsActive(Group + "MuteToggle"), 10, "the settings popup");

                long since = app.LogNext();
                app.TapCentre(Group + "MuteToggle");
                Assert.True(app.WaitForLog("Sound muted", since), app.Output);
                int muted = Loudest(sound, 1.5);
                Assert.True(muted < full / 20, $"muted, the loudest sample is {muted} against {full}:\n{app.Output}");

                Assert.True(app.Post("input", """{"key":"M"}""").IsSuccessStatusCode);
                Assert.True(app.WaitForLog("Sound unmuted", since), app.Output);
                // A fifth of the slider's way.
                var r = app.RectOf(Group + "VolumeSlider");
                Assert.True(app.Post("input", $"{{\"tap\":[{r[0] + r[2] * 0.2f},{r[1] + r[3] / 2}]}}").IsSuccessStatusCode);
                app.WaitUntil(() => File.ReadAllText(Path.Combine(data, "settings.json")).Contains("sound_volume", StringComparison.Ordinal), 10, "the volume kept");
                quiet = Loudest(sound, 2);
                Assert.True(quiet > full / 40 && quiet < full / 2, $"at a fifth of the slider the loudest sample is {quiet} against {full}:\n{app.Output}");

                since = app.LogNext();
                Assert.True(app.Post("input", """{"key":"M"}""").IsSuccessStatusCode);
                Assert.True(app.WaitForLog("Sound muted", since), app.Output);
            }

            using (var app = ProgramUnderTest.App(xvfb.Display, "MainScene", sound.Environment, args))
            {
                app.WaitUntil(() => app.IsInteractable("MainScroll/InfoBtn"), 60, "the main menu");
                Assert.True(app.WaitForLog("Audio: playing through the ", 0), app.Output);
                int kept = Loudest(sound, 1.5);
                Assert.True(kept < full / 20, $"started muted, the loudest sample is {kept} against {full}:\n{app.Output}");
                long since = app.LogNext();
                Assert.True(app.Post("input", """{"key":"M"}""").IsSuccessStatusCode);
                Assert.True(app.WaitForLog("Sound unmuted", since), app.Output);
                int again = Loudest(sound, 2);
                Assert.True(again > full / 40 && again < full / 2, $"unmuted after a start, the loudest sample is {again} against {full} (a fifth of the slider gave {quiet}):\n{app.Output}");
                Console.WriteLine($"loudest samples: full {full}, a fifth of the slider {quiet}, after a start muted {kept} and unmuted {again}");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The loudest sample heard in the next <paramref name="seconds"/>, after a moment for what was already
    /// on its way to the device.</summary>
    static int Loudest(PulseSink sound, double seconds)
    {
        Thread.Sleep(300);
        double from = sound.Seconds;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return sound.Peak(from, sound.Seconds);
    }

    /// <summary>A PulseAudio server of the test's own (private runtime folder) with one null sink, "capture", as the
    /// default, and a recorder on its monitor keeping every sample with the time it came in.</summary>
    internal sealed class PulseSink : IDisposable
    {
        readonly string runtimeDir;
        readonly Process server, recorder;
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly List<(double Seconds, short[] Samples)> chunks = new();
        readonly Thread reader;

        public Dictionary<string, string> Environment { get; }

        public double Seconds => clock.Elapsed.TotalSeconds;

        PulseSink(string runtimeDir, Process server, Process recorder, Dictionary<string, string> environment)
        {
            (this.runtimeDir, this.server, this.recorder, Environment) = (runtimeDir, server, recorder, environment);
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public static PulseSink Start()
        {
            // Owner-only, as the server wants its runtime folder.
            var dir = Directory.CreateTempSubdirectory("soapwick-pulse").FullName;
            var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir, ["HOME"] = dir, ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse") };
            var server = Run("pulseaudio", env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "--load=module-null-sink sink_name=capture", "--load=module-native-protocol-unix");
            var sw = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "pulse", "native")))
            {
                if (server.HasExited || sw.Elapsed.TotalSeconds > 20)
                    throw new InvalidOperationException("the PulseAudio server did not start:\n" + server.StandardError.ReadToEnd());
                Thread.Sleep(50);
            }
            using (var set = Run("pactl", env, "set-default-sink", "capture")) set.WaitForExit(10_000);
            var recorder = Run("parec", env, "-d", "capture.monitor", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=20");
            return new PulseSink(dir, server, recorder, env);
        }

        static Process Run(string program, Dictionary<string, string> env, params string[] args)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            return Process.Start(psi)!;
        }

        void Read()
        {
            var stream = recorder.StandardOutput.BaseStream;
            var buffer = new byte[4410 * 2];
            int odd = -1;
            try
            {
                while (true)
                {
                    int n = stream.Read(buffer, 0, buffer.Length);
                    if (n <= 0) return;
                    var bytes = odd >= 0 ? [(byte)odd, .. buffer.AsSpan(0, n)] : buffer.AsSpan(0, n).ToArray();
                    odd = bytes.Length % 2 == 1 ? bytes[^1] : -1;
                    var samples = new short[bytes.Length / 2];
                    Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
                    lock (chunks) chunks.Add((Seconds, samples));
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }

        /// <summary>The loudest sample recorded between two times of <see cref="Seconds"/>.</summary>
        public int Peak(double from, double to)
        {
            lock (chunks)
                return chunks.Where(c => c.Seconds >= from && c.Seconds <= to + 0.1)
                    .SelectMany(c => c.Samples).Select(s => Math.Abs((int)s)).DefaultIfEmpty(0).Max();
        }

        public void Dispose()
        {
            foreach (var p in new[] { recorder, server })
            {
                try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(runtimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
