/*
 * Runs the real program against a private PulseAudio server and judges what it plays by sample
 * peaks and by integrated loudness. A test starts a PulseSink and hands its Environment to the
 * program, so the sound ends up in the sink being recorded. PulseSink's background thread stamps
 * each block of recorded samples with its arrival time and adds it to a locked list. The test
 * thread notes Seconds before something is due to sound, lets time pass, then asks for the Peak or
 * Samples of that span. The limits are mostly ratios to the main menu's level, measured in the
 * same run.
 */
using System.Diagnostics;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// What a user hears, recorded: the program plays into a PulseAudio null sink of a private sound server, and the
/// sink's monitor is recorded while the intro runs and when the main menu opens.
/// </summary>
public class SoundWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [XvfbFact(AlsoNeeds = "pulseaudio")]
    public void The_intro_jingle_and_then_the_main_menus_music_reach_the_sound_device()
    {
        // The using variables are disposed in reverse order: the program stops first, then the
        // display, and the sound server it plays to last.
        using var sound = PulseSink.Start();
        using var xvfb = Xvfb.Start();
        using var app = ProgramUnderTest.App(xvfb.Display, scene: null, environment: sound.Environment,
            extra: ["--lang", "en", "--country", "US"]);

        // The intro jingle plays in the intro's first seconds, before the policy popup comes up over it.
        double introStart = sound.Seconds;
        // Waiting here loses nothing, since the recorder keeps running and the span measured below
        // begins at introStart.
        app.WaitUntil(() => app.IsActive("PolicyCanvas/root/checklist/terms_app/check_btn"), 60, "the policy popup");
        // The poll's result is dropped on purpose: the peak is measured once more below so that a
        // failure can report its number.
        Poll.TryUntil(() => sound.Peak(introStart, sound.Seconds) > 3000, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(100));
        int introPeak = sound.Peak(introStart, sound.Seconds);
        Assert.True(introPeak > 3000, $"the intro's loudest sample is {introPeak} of 32767:\n{app.Output}");
        Assert.True(app.WaitForLog("Audio: playing through the ", 0), app.Output);
        // The one line that names the device: the private server's.
        Assert.True(app.WaitForLog("Sound device: ", 0) && app.Output.Contains("PulseAudio", StringComparison.Ordinal), app.Output);

        // The confirm button is waited for only after all three boxes have been ticked.
        foreach (var row in new[] { "privacy", "terms", "terms_app" }) app.TapCentre($"PolicyCanvas/root/checklist/{row}/check_btn");
        app.WaitUntil(() => app.IsInteractable("PolicyCanvas/root/ok_btn"), 10, "the policy's confirm button");
        app.TapCentre("PolicyCanvas/root/ok_btn");
        app.WaitForScene("MainScene", 90);

        // The main menu's music, after the title.
        double menuStart = sound.Seconds;
        // Only blocks that arrive after menuStart count, so the intro's jingle cannot satisfy this
        // check.
        Poll.TryUntil(() => sound.Peak(menuStart, sound.Seconds) > 1000, TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(100));
        int menuPeak = sound.Peak(menuStart, sound.Seconds);
        Assert.True(menuPeak > 1000, $"the main menu's loudest sample in 3 s is {menuPeak} of 32767:\n{app.Output}");
    }

    [XvfbFact(AlsoNeeds = "pulseaudio")]
    public void The_settings_popups_volume_and_mute_are_heard_and_kept_for_the_next_start()
    {
        using var sound = PulseSink.Start();
        using var xvfb = Xvfb.Start();
        var data = VideoWindowTests.KeptDataFolder();
        // Both starts get the same arguments, and so the same data folder: what the first run
        // writes to settings.json is what the second one reads.
        string[] args = ["--data-dir", data, "--lang", "en", "--country", "US", "--network-check-host", "soapwick-offline.invalid"];
        const string Group = "PopupLoginInfo_landscape/popup/group_sound/";
        try
        {
            // Both are kept outside the first program's block because the second run is judged
            // against them. The limits use integer division: with full at 8000, muted must stay
            // under 400, and a fifth of the slider must land between 200 and 4000.
            int full, quiet;
            using (var app = ProgramUnderTest.App(xvfb.Display, "MainScene", sound.Environment, args))
            {
                app.WaitUntil(() => app.IsInteractable("MainScroll/InfoBtn"), 60, "the main menu");
                // The reference level has to be taken before the mute and the slider are touched.
                full = Loudest(sound, 2);
                Assert.True(full > 1000, $"the main menu's loudest sample in 2 s is {full}:\n{app.Output}");
                app.DismissDialogs();
                app.TapCentre("MainScroll/InfoBtn");
                app.WaitUntil(() => app.IsActive(Group + "MuteToggle"), 10, "the settings popup");

                // One mark serves both waits below, as neither "Sound muted" nor "Sound unmuted"
                // contains the other.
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
                // The folder's settings.json starts without this key, so its appearance shows that
                // the slider's value was written. The wait also keeps the program from being
                // stopped before that write.
                app.WaitUntil(() => File.ReadAllText(Path.Combine(data, "settings.json")).Contains("sound_volume", StringComparison.Ordinal), 10, "the volume kept");
                quiet = Loudest(sound, 2);
                Assert.True(quiet > full / 40 && quiet < full / 2, $"at a fifth of the slider the loudest sample is {quiet} against {full}:\n{app.Output}");

                // A new mark is needed because the log already holds a "Sound muted" line after
                // the old one.
                since = app.LogNext();
                Assert.True(app.Post("input", """{"key":"M"}""").IsSuccessStatusCode);
                Assert.True(app.WaitForLog("Sound muted", since), app.Output);
            }

            // The first program was disposed at the end of its block, so the two never share the
            // data folder or the display at the same time.
            using (var app = ProgramUnderTest.App(xvfb.Display, "MainScene", sound.Environment, args))
            {
                app.WaitUntil(() => app.IsInteractable("MainScroll/InfoBtn"), 60, "the main menu");
                // A program that had not opened its audio yet would be silent too. Waiting for
                // this line makes the quiet below evidence of the mute.
                Assert.True(app.WaitForLog("Audio: playing through the ", 0), app.Output);
                int kept = Loudest(sound, 1.5);
                Assert.True(kept < full / 20, $"started muted, the loudest sample is {kept} against {full}:\n{app.Output}");
                long since = app.LogNext();
                Assert.True(app.Post("input", """{"key":"M"}""").IsSuccessStatusCode);
                Assert.True(app.WaitForLog("Sound unmuted", since), app.Output);
                int again = Loudest(sound, 2);
                // The same band as for quiet: unmuting must bring back the kept slider volume, not
                // the full one.
                Assert.True(again > full / 40 && again < full / 2, $"unmuted after a start, the loudest sample is {again} against {full} (a fifth of the slider gave {quiet}):\n{app.Output}");
                Console.WriteLine($"loudest samples: full {full}, a fifth of the slider {quiet}, after a start muted {kept} and unmuted {again}");
            }
        }
        finally
        {
            // Both programs are gone by now, as their using blocks lie inside the try.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The loudest sample heard in the next <paramref name="seconds"/>, after a moment for what was already
    /// on its way to the device.</summary>
    static int Loudest(PulseSink sound, double seconds)
    {
        Poll.Hold(300);
        // Taken after the hold, so blocks that came in during it are left out of the peak.
        double from = sound.Seconds;
        Poll.Hold(TimeSpan.FromSeconds(seconds)); // the span recorded
        return sound.Peak(from, sound.Seconds);
    }

    /// <summary>
    /// The closing slash matters: a StartsWith test with this prefix matches what lies below the
    /// activity, not the activity object itself.
    /// </summary>
    const string Activity = "ActivityRoot/activity/";
    // −1 dBFS in 16-bit samples.
    const int MinusOneDb = 29204;

    /// <summary>Every activity's loudness against the main menu's music, and brushing teeth with every germ leaving in
    /// a few quick sweeps (a dozen of the same sound within a second), recorded without a clipped sample.</summary>
    [XvfbFact(AlsoNeeds = "pulseaudio")]
    public void Scenes_sound_about_as_loud_as_the_menus_music_and_a_burst_of_germs_leaving_never_clips()
    {
        using var sound = PulseSink.Start();
        using var xvfb = Xvfb.Start();
        using var app = ProgramUnderTest.App(xvfb.Display, "MainScene", sound.Environment, "--lang", "en", "--country", "US");
        app.WaitUntil(() => app.IsActive("MainScroll/Content/GameTeeth"), 60, "the main menu");

        // The menu's entry is the reference for all the others. It is also compared with itself at
        // the end, where the difference is 0.
        var loudness = new Dictionary<string, double> { ["main menu"] = Record(sound, 6).Loudness };
        foreach (var tile in new[] { "GameHandwash", "GameBath", "GameSticker" })
        {
            app.TapCentre("MainScroll/Content/" + tile);
            app.WaitForScene("GameScene");
            // Each tile opens a different activity, so the wait accepts any object below the
            // activity's root instead of a named one.
            app.WaitUntil(() => app.Objects().Any(o => ((string)o["path"]!).StartsWith(Activity, StringComparison.Ordinal)), 30, $"the activity of {tile}");
            loudness[tile] = Record(sound, 5).Loudness;
            app.Back();
            app.WaitUntil(() => app.IsActive("MainScroll/Content/GameTeeth"), 30, "the main menu again");
        }

        app.TapCentre("MainScroll/Content/GameTeeth");
        app.WaitUntil(() => app.IsActive(Activity + "TeethGroup/tooth_11"), 30, "the teeth");
        // Taken before the first sweep, so that the peak and the loudness cover the whole of the
        // brushing.
        double start = sound.Seconds;
        BrushEveryGermAway(app);
        Poll.Hold(1500); // recording the last germ's sound and the shine after it
        var brushing = sound.Samples(start, sound.Seconds);
        loudness["GameTeeth, brushed"] = PulseSink.Loudness(brushing);

        var report = string.Join(", ", loudness.Select(l => $"{l.Key} {l.Value:F1} LUFS"));
        // The cast to int comes first because Math.Abs on a short throws for −32768; as an int
        // that sample counts as 32768. Samples at either end of the 16-bit range are counted as
        // full scale.
        int peak = brushing.Max(s => Math.Abs((int)s)), fullScale = brushing.Count(s => s is short.MaxValue or short.MinValue);
        // The recording is mono at 44100 samples a second, so 88200 samples are reported as 2.0 s.
        output.WriteLine($"{report}; brushing {brushing.Length / 44100.0:F1} s, peak {peak} of 32767, {fullScale} samples at full scale");
        Assert.True(peak < MinusOneDb && fullScale == 0, $"brushing: peak {peak} of 32767, {fullScale} samples at full scale; {report}");
        // Three units either way are allowed: with the menu at −20.0 LUFS, a scene may lie between
        // −23.0 and −17.0. The report of all scenes is the message, so one failure shows every
        // value.
        Assert.All(loudness, l => Assert.True(Math.Abs(l.Value - loudness["main menu"]) <= 3, report));
    }

    /// <summary>Sweeps the brush along both rows of teeth until no germ is left: each sweep is one more touch of every
    /// tooth, so the last sweeps send most germs away within a second.</summary>
    static void BrushEveryGermAway(ProgramUnderTest app)
    {
        (float X, float Y) Centre(string path) { var r = app.RectOf(Activity + path); return (r[0] + r[2] / 2, r[1] + r[3] / 2); }
        // The centres are read once, before the brush has moved, and reused for every sweep.
        var brush = Centre("toothbrush");
        var top = Enumerable.Range(0, 6).Select(i => Centre($"TeethGroup/tooth_{i}")).ToList();
        // Reversed, so that a sweep visits teeth 0 to 5 and then 11 down to 6. With the brush's
        // own place at both ends that makes 14 points.
        var bottom = Enumerable.Range(6, 6).Select(i => Centre($"TeethGroup/tooth_{i}")).Reverse().ToList();
        // A germ's path has exactly three slashes, as in ActivityRoot/activity/GermGroup/germ_0,
        // so objects below a germ do not count. An inactive germ counts as gone.
        bool GermsLeft() => app.Objects().Any(o => ((string)o["path"]!).StartsWith(Activity + "GermGroup/germ_", StringComparison.Ordinal)
            && ((string)o["path"]!).Count(c => c == '/') == 3 && o["active"]!.GetValue<bool>());
        var sw = Stopwatch.StartNew();
        while (GermsLeft())
        {
            // Checked between sweeps only, in wall-clock time; without it a germ that never leaves
            // would keep the test running for ever.
            if (sw.Elapsed.TotalSeconds > 90) throw new TimeoutException("germs are left after 90 s of brushing:\n" + app.Output);
            var points = new[] { brush }.Concat(top).Concat(bottom).Append(brush).Select(p => $"[{p.X},{p.Y}]");
            const double seconds = 1.2;
            // Read before the drag is posted, so the end computed from it cannot come too early.
            double at = app.Get("scene")["time"]!.GetValue<double>();
            Assert.True(app.Post("input", $"{{\"drag\":[{string.Join(",", points)}],\"seconds\":{seconds}}}").IsSuccessStatusCode);
            // Waits in the program's own time, which may run slower than the wall clock. With at =
            // 10.0 the next sweep starts once the scene's time is past 11.4, so two drags do not
            // overlap.
            app.WaitUntil(() => app.Get("scene")["time"]!.GetValue<double>() > at + seconds + 0.2, 30, "the sweep to end");
        }
    }

    /// <summary>Records what the sink plays for <paramref name="seconds"/>, after a second for the scene's music to
    /// start.</summary>
    static (short[] Samples, double Loudness) Record(PulseSink sound, double seconds)
    {
        Poll.Hold(1000);
        double from = sound.Seconds;
        Poll.Hold(TimeSpan.FromSeconds(seconds)); // the span recorded
        // The samples are fetched once and returned along with the loudness computed from them.
        var samples = sound.Samples(from, sound.Seconds);
        return (samples, PulseSink.Loudness(samples));
    }

    /// <summary>A PulseAudio server of the test's own (private runtime folder) with one null sink, "capture", as the
    /// default, and a recorder on its monitor keeping every sample with the time it came in.</summary>
    internal sealed class PulseSink : IDisposable
    {
        readonly string runtimeDir;
        readonly Process server, recorder;
        /// <summary>
        /// Starts with the object, before the reader thread does. All times handed to Samples and
        /// Peak are seconds on this clock, not the program's scene time.
        /// </summary>
        readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Written by the reader thread and read by the test's thread, so each access holds the
        /// lock on this list. Only Read adds to it, which keeps the times in ascending order.
        /// </summary>
        readonly List<(double Seconds, short[] Samples)> chunks = new();
        readonly Thread reader;

        /// <summary>
        /// The variables that lead a PulseAudio client to this server; the program under test must
        /// be started with them.
        /// </summary>
        public Dictionary<string, string> Environment { get; }

        public double Seconds => clock.Elapsed.TotalSeconds;

        PulseSink(string runtimeDir, Process server, Process recorder, Dictionary<string, string> environment)
        {
            (this.runtimeDir, this.server, this.recorder, Environment) = (runtimeDir, server, recorder, environment);
            // Started last, because Read uses the recorder field assigned above. As a background
            // thread it does not keep the test process alive.
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public static PulseSink Start()
        {
            // Owner-only, as the server wants its runtime folder.
            var dir = Directory.CreateTempSubdirectory("soapwick-pulse").FullName;
            // All three variables point into the new folder, so the server, the tools and the
            // program meet there and not at a sound server of the user's.
            var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir, ["HOME"] = dir, ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse") };
            // With -n the server loads no default script, only the two modules named here, and the
            // idle time of −1 keeps it running while no client is connected.
            var server = Run("pulseaudio", env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "--load=module-null-sink sink_name=capture", "--load=module-native-protocol-unix");
            // The wait ends on the server's socket or on its exit. The second HasExited is needed
            // because an early exit also ends the poll with success.
            if (!Poll.TryUntil(() => server.HasExited || File.Exists(Path.Combine(dir, "pulse", "native")), TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(50))
                || server.HasExited)
                throw new InvalidOperationException("the PulseAudio server did not start:\n" + server.StandardError.ReadToEnd());
            // Waited for, so that "capture" is already the default sink when the program opens its
            // device.
            using (var set = Run("pactl", env, "set-default-sink", "capture")) set.WaitForExit(10_000);
            // The format must match what Read unpacks and what Loudness tells ffmpeg: signed
            // 16-bit little-endian, 44.1 kHz, mono. The low latency keeps arrival times close to
            // when the sound was played.
            var recorder = Run("parec", env, "-d", "capture.monitor", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=20");
            return new PulseSink(dir, server, recorder, env);
        }

        static Process Run(string program, Dictionary<string, string> env, params string[] args)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            // These are set on top of the inherited environment, so PATH and the rest remain.
            foreach (var (k, v) in env) psi.Environment[k] = v;
            return Process.Start(psi)!;
        }

        void Read()
        {
            var stream = recorder.StandardOutput.BaseStream;
            // Room for 4410 samples of two bytes, which is 0.1 s, so no block spans much more than
            // that.
            var buffer = new byte[4410 * 2];
            // The last byte of a read that ended in the middle of a sample, or −1 if there is
            // none.
            int odd = -1;
            try
            {
                while (true)
                {
                    int n = stream.Read(buffer, 0, buffer.Length);
                    // Zero means the recorder's output has ended, as it does when Dispose kills
                    // it; the thread then finishes.
                    if (n <= 0) return;
                    // A pipe may split a sample between two reads. If 5 bytes arrive, two samples
                    // are made and the fifth byte is kept; 3 more bytes then give 4, again two
                    // samples. Dropping the odd byte would shift every later sample by half.
                    var bytes = odd >= 0 ? [(byte)odd, .. buffer.AsSpan(0, n)] : buffer.AsSpan(0, n).ToArray();
                    odd = bytes.Length % 2 == 1 ? bytes[^1] : -1;
                    var samples = new short[bytes.Length / 2];
                    Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
                    // The time is that of arrival, so it marks the end of the block's sound, not
                    // its beginning.
                    lock (chunks) chunks.Add((Seconds, samples));
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }

        /// <summary>The samples recorded between two times of <see cref="Seconds"/>.</summary>
        public short[] Samples(double from, double to)
        {
            // Blocks are taken whole, by arrival time. With from at 2.00, a block of 0.1 s stamped
            // 2.05 is included although half of it was recorded earlier.
            lock (chunks)
                return chunks.Where(c => c.Seconds >= from && c.Seconds <= to).SelectMany(c => c.Samples).ToArray();
        }

        /// <summary>Integrated loudness in LUFS of 44.1 kHz mono samples, by ffmpeg's EBU R128 filter.</summary>
        public static double Loudness(short[] samples)
        {
            var raw = Path.GetTempFileName();
            try
            {
                var bytes = new byte[samples.Length * 2];
                Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
                File.WriteAllBytes(raw, bytes);
                var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "-nostdin", "-hide_banner", "-f", "s16le", "-ar", "44100", "-ac", "1", "-i", raw, "-af", "ebur128", "-f", "null", "-" })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Standard output is drained in the background while standard error is read here;
                // a full pipe on either would stall ffmpeg.
                _ = p.StandardOutput.ReadToEndAsync();
                var log = p.StandardError.ReadToEnd();
                p.WaitForExit();
                // The summary at the end: "I:  -23.1 LUFS".
                var summary = log[log.LastIndexOf("Summary:", StringComparison.Ordinal)..];
                // Searching only the summary, and only for lines that begin with "I:", passes over
                // the running values the filter logs while it works.
                var line = summary.Split('\n').First(l => l.TrimStart().StartsWith("I:", StringComparison.Ordinal));
                // "I:  -23.1 LUFS" loses its first two characters and the unit, which leaves
                // "-23.1". The invariant culture reads the point as the decimal mark on any
                // machine.
                return double.Parse(line.Trim()[2..].Replace("LUFS", "", StringComparison.Ordinal).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            finally { File.Delete(raw); }
        }

        /// <summary>The loudest sample recorded between two times of <see cref="Seconds"/>.</summary>
        public int Peak(double from, double to)
        {
            // The end is stretched by 0.1 s, about one buffer, for sound that arrives just after
            // it. A span without blocks gives 0 instead of throwing, which lets callers poll
            // before anything has been recorded.
            lock (chunks)
                return chunks.Where(c => c.Seconds >= from && c.Seconds <= to + 0.1)
                    .SelectMany(c => c.Samples).Select(s => Math.Abs((int)s)).DefaultIfEmpty(0).Max();
        }

        public void Dispose()
        {
            // The recorder goes first: its end closes the stream, which lets the reader thread
            // return, and the server is stopped after its client.
            foreach (var p in new[] { recorder, server })
            {
                // The process may exit between the check and the kill; the exception is swallowed
                // so that the other one is still stopped.
                try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            // Only after both processes have been stopped; a folder that cannot be removed does
            // not fail the test.
            try { Directory.Delete(runtimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
