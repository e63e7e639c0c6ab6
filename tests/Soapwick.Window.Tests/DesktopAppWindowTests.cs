using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Soapwick.Engine.Raylib;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// The program as a desktop app, under a window manager (minimising and raising need one): a second start on the
/// same data folder raises the first window and ends; another data folder runs beside it; a minimised or unfocused
/// window holds a playing song video and its sound where they are.
/// </summary>
public class DesktopAppWindowTests
{
    [XvfbFact(AlsoNeeds = "openbox")]
    public void A_second_start_raises_the_running_window_and_ends_and_a_minimised_or_unfocused_window_holds_the_video()
    {
        using var sound = SoundWindowTests.PulseSink.Start();
        using var xvfb = Xvfb.Start();
        using var wm = WindowManager.Start(xvfb.Display);
        var data = VideoWindowTests.KeptDataFolder();
        try
        {
            using var app = ProgramUnderTest.App(xvfb.Display, null, sound.Environment,
                "--data-dir", data, "--lang", "en", "--country", "US", "--network-check-host", "soapwick-offline.invalid");
            app.WaitForScene("MainScene", 60);
            app.WaitUntil(() => app.IsInteractable("MainScroll/Content/Video1"), 20, "video 1 ready");
            app.TapCentre("MainScroll/Content/Video1");
            app.WaitForScene("VideoScene");
            Assert.True(app.WaitForLog("Video ready", 0, 20), app.Output);
            double readyAt = sound.Seconds;
            Poll.Until(() => sound.Peak(readyAt, sound.Seconds) > 1000, TimeSpan.FromSeconds(10), "the song video heard", () => app.Output,
                TimeSpan.FromMilliseconds(100));
            double heardFrom = sound.Seconds;
            Poll.Hold(1000); // a second of the song recorded: its loudest sample is what the quiet is measured against
            int playing = sound.Peak(heardFrom, sound.Seconds);
            Assert.True(playing > 1000, $"the song video's loudest sample is {playing}:\n{app.Output}");
            var window = wm.WindowOf("^Soapwick$");
            // A second start in the same session: the same runtime folder, where the hand-over socket is.
            var session = sound.Environment.ToDictionary(e => e.Key, e => (string?)e.Value);

            // Minimised: the video's clock and its sound hold.
            long since = app.LogNext();
            wm.XdoTool("windowminimize", window);
            Assert.True(app.WaitForLog("The window is away (minimised)", since), app.Output);
            Assert.True(app.WaitForLog("Video held at", since), app.Output);
            double heldAt = VideoTime(app, "held at", since);
            // What was already on its way to the device still plays: the quiet starts once it has.
            Poll.Until(() => sound.Peak(sound.Seconds - 0.2, sound.Seconds) < playing / 10, TimeSpan.FromSeconds(5), "the sound going quiet",
                () => app.Output, TimeSpan.FromMilliseconds(100));
            double quietFrom = sound.Seconds;
            Poll.StaysFalse(() => sound.Peak(quietFrom, sound.Seconds) >= playing / 10, TimeSpan.FromMilliseconds(1500),
                $"minimised, a sample as loud as a tenth of {playing} playing", () => app.Output, TimeSpan.FromMilliseconds(100));
            int away = sound.Peak(quietFrom, sound.Seconds);

            // A second start without a link brings it back and ends at once; the video goes on from the same place.
            var clock = Stopwatch.StartNew();
            var (exit, said) = ProgramUnderTest.RunToExit(session, "--headless", "--data-dir", data);
            var took = clock.Elapsed;
            Assert.True(exit == 0, said);
            Assert.Contains("its window was brought to the front", said);
            Assert.DoesNotContain("Engine started", said);
            Assert.True(app.WaitForLog("Window brought to the front", since), app.Output);
            Assert.True(app.WaitForLog("The window is back", since), app.Output);
            Assert.True(app.WaitForLog("Video goes on from", since), app.Output);
            Assert.Equal(heldAt, VideoTime(app, "goes on from", since));
            Assert.Equal(window, wm.XdoTool("getactivewindow").Trim());
            double againFrom = sound.Seconds;
            Poll.Until(() => sound.Peak(againFrom, sound.Seconds) > 1000, TimeSpan.FromSeconds(10), "the song heard again", () => app.Output,
                TimeSpan.FromMilliseconds(100));
            Console.WriteLine($"second start without a link ended in {took.TotalSeconds:0.00} s; loudest sample playing {playing}, " +
                              $"minimised {away}; the video held at {heldAt} s and went on from there");

            // With a link: taken; with a link the running program refuses: said so, and not 0.
            (exit, said) = ProgramUnderTest.RunToExit(session, "--headless", "--data-dir", data, "--link", "quillon-30://open?menu=video");
            Assert.True(exit == 0, said);
            Assert.Contains("The running program took the link.", said);
            Assert.True(app.WaitForLog("Opened again with link quillon-30://open?menu=video", since), app.Output);
            (exit, said) = ProgramUnderTest.RunToExit(session, "--headless", "--data-dir", data, "--link", "quillon-30://open?x=" + new string('a', 9000));
            Assert.Equal(2, exit);
            Assert.Contains("The running program refused the link: longer than 8192 bytes.", said);

            // Another data folder runs beside it; the first loses the focus to it and holds its sound.
            since = app.LogNext();
            using (var other = new ProgramUnderTest(xvfb.Display))
            {
                Assert.True(other.WaitForLog("Engine started", 0), other.Output);
                wm.XdoTool("windowactivate", "--sync", wm.WindowOf("^Soapwick$", other: window));
                Assert.True(app.WaitForLog("The window is away (not focused)", since), app.Output);
                Assert.False(app.WaitForExit(0));
                Assert.False(other.WaitForExit(0));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The video's time in the first log line from <paramref name="since"/> that says <paramref name="what"/>.</summary>
    static double VideoTime(ProgramUnderTest app, string what, long since)
    {
        var line = app.Get($"log?since={since}")["lines"]!.AsArray().Select(l => (string?)l ?? "").First(l => l.Contains("Video " + what, StringComparison.Ordinal));
        return double.Parse(Regex.Match(line, @"(\d+\.\d+) s").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [XvfbFact(AlsoNeeds = "xdotool")]
    public void The_window_comes_back_at_its_size_place_and_full_screen_and_a_damaged_or_off_screen_kept_place_is_not_used()
    {
        using var xvfb = Xvfb.Start(1600, 900);
        var data = Directory.CreateTempSubdirectory("soapwick-window-place").FullName;
        var kept = WindowPlacement.PathIn(data);
        try
        {
            using (var app = new ProgramUnderTest(xvfb.Display, "--data-dir", data))
            {
                Assert.Equal((1560, 720), ScreenshotSize(app));
                var window = WindowManager.Find(xvfb.Display, "^Soapwick$");
                WindowManager.XdoToolOn(xvfb.Display, "windowsize", "--sync", window, "1000", "600");
                WindowManager.XdoToolOn(xvfb.Display, "windowmove", "--sync", window, "120", "140");
                app.WaitUntil(() => ScreenshotSize(app) == (1000, 600), 10, "the window at 1000x600");
                Assert.True(app.Post("input", """{"key":"F11"}""").IsSuccessStatusCode);
                app.WaitUntil(() => ScreenshotSize(app) == (1600, 900), 10, "full screen on the 1600x900 monitor");
                // Escape is still the back key, not the way out of full screen.
                app.Back();
                app.WaitFrames(3);
                Assert.Equal((1600, 900), ScreenshotSize(app));
            }
            Assert.Equal(new WindowPlacement(120, 140, 1000, 600, true), WindowPlacement.Parse(File.ReadAllText(kept)));

            using (var app = new ProgramUnderTest(xvfb.Display, "--data-dir", data))
            {
                Assert.Equal((1600, 900), ScreenshotSize(app));
                // A real key this time, and a tap quicker than a frame (pressed and let go in one go), as a quick
                // finger on a busy machine gives: the window's own key state sees neither edge.
                WindowManager.XdoToolOn(xvfb.Display, "keydown", "--delay", "0", "F11", "keyup", "--delay", "0", "F11");
                app.WaitUntil(() => ScreenshotSize(app) == (1000, 600), 10, "the window back at 1000x600 after a quick F11");
                Assert.Equal((120, 140), Position(xvfb.Display));
            }

            // --screen wins over the kept size.
            using (var app = new ProgramUnderTest(xvfb.Display, "--data-dir", data, "--screen", "800x450"))
                Assert.Equal((800, 450), ScreenshotSize(app));

            foreach (var (text, why, expected) in new[]
                     {
                         ("{\"x\": 120, \"y\": 140, \"width\": 10", "damaged", (1560, 720)),
                         ("{\"x\": \"left\", \"y\": 0, \"width\": 900, \"height\": 500}", "wrong type", (1560, 720)),
                         ("{\"x\": 0, \"y\": 0, \"width\": -5, \"height\": 500}", "no window's size", (1560, 720)),
                         ("{\"x\": 5000, \"y\": -4000, \"width\": 800, \"height\": 500, \"fullScreen\": false}", "off every monitor", (800, 500)),
                     })
            {
                File.WriteAllText(kept, text);
                using var app = new ProgramUnderTest(xvfb.Display, "--data-dir", data);
                Assert.True(expected == ScreenshotSize(app), why);
                if (why == "off every monitor")
                {
                    Assert.True(app.WaitForLog("is on no monitor: the window is centred", 0), app.Output);
                    Assert.Equal(((1600 - 800) / 2, (900 - 500) / 2), Position(xvfb.Display));
                }
                else
                {
                    Assert.True(app.WaitForLog("The kept window placement " + kept + " could not be read", 0), why + ":\n" + app.Output);
                    Assert.Contains(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("window.json.unreadable-", StringComparison.Ordinal));
                    foreach (var aside in Directory.GetFiles(data, "window.json.unreadable-*")) File.Delete(aside);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static (int, int) ScreenshotSize(ProgramUnderTest app)
    {
        var png = app.Screenshot();
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    static (int, int) Position(string display)
    {
        var shell = WindowManager.XdoToolOn(display, "getwindowgeometry", "--shell", WindowManager.Find(display, "^Soapwick$"));
        int Read(string key) => int.Parse(Regex.Match(shell, $"^{key}=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Read("X"), Read("Y"));
    }
}

/// <summary>A window manager (openbox) on a test's display, for what only a window manager does: minimising, raising
/// and handing the focus from one window to another.</summary>
sealed class WindowManager : IDisposable
{
    readonly Process process;
    readonly string display;

    WindowManager(Process process, string display) => (this.process, this.display) = (process, display);

    public static WindowManager Start(string display)
    {
        var psi = new ProcessStartInfo(Xvfb.Find("openbox")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Up once it answers for the desktop (only a window manager of that kind does).
        if (!Poll.TryUntil(() => p.HasExited || Run(display, "get_desktop").Exit == 0, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(50)) || p.HasExited)
            throw new InvalidOperationException("openbox did not start");
        return new WindowManager(p, display);
    }

    public string XdoTool(params string[] args) => XdoToolOn(display, args);

    /// <summary>The first window whose name matches, other than <paramref name="other"/>.</summary>
    public string WindowOf(string name, string? other = null)
    {
        return Poll.Until(() => XdoTool("search", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(w => w != other), TimeSpan.FromSeconds(20), $"a window {name}", every: TimeSpan.FromMilliseconds(100));
    }

    public static string Find(string display, string name) =>
        XdoToolOn(display, "search", "--sync", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    public static string XdoToolOn(string display, params string[] args) => Run(display, args).Output;

    static (int Exit, string Output) Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Xvfb.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // A search for a window that never comes must not hold the run: after 10 s it is ended and reads as failed.
        if (!p.WaitForExit(10000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(2000);
            return (-1, "");
        }
        return (p.ExitCode, output.Result);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
