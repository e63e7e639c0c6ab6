/*
 * Starts the desktop program as a child process on a virtual X display and plays one activity
 * through its HTTP automation port, asserting on what the scene report says. The test method holds
 * the story; the nested class owns the process, its captured output, the HTTP client and a
 * temporary data folder. Input goes out as JSON posts to "input", and results come back by polling
 * "scene", so each step waits for a condition before the next one acts. Object paths are the link
 * between the two: a path is looked up afresh for its present rectangle, and the centre of that
 * becomes the next tap or drag.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// The hand wash played in the real window, the way a child does with the mouse: from the main menu's hand-wash
/// button, the soap rubbed over every dirt spot, through the rinse and the reward, on to the bath. Screenshots of
/// each stage land in screenshots/ beside the test assembly.
/// </summary>
public class HandWashWindowTests
{
    const string Activity = "ActivityRoot/activity/";

    [XvfbFact]
    public void Hand_wash_is_played_to_its_reward_in_the_window_and_the_bath_follows()
    {
        using var xvfb = Xvfb.Start();
        // Declared after the display, so it is disposed first: the program ends while its X server
        // still runs.
        using var app = new AppWindow(xvfb.Display);

        app.WaitFor(() => app.Find("MainScroll/Content/GameHandwash") != null, 60, "the main menu");
        app.Tap(app.Centre("MainScroll/Content/GameHandwash"));
        app.WaitFor(() => app.Find(Activity + "HandWash") != null, 30, "the hand-wash activity");
        app.WaitAppSeconds(0.5, "the activity to open");
        app.SaveScreenshot("handwash-1-before.png");

        // Only the paths are kept, taken once before any rubbing; positions are read again at each
        // stroke. The bubbles share the dust prefix, so they are filtered out by name.
        var spots = app.Objects().Select(o => (string)o["path"]!)
            .Where(p => p.StartsWith(Activity + "hands/dust_", StringComparison.Ordinal) && !p.Contains("cleanBubble")).ToList();
        Assert.True(spots.Count >= 8, string.Join(", ", spots));

        // One rub may not finish a spot, so the list is gone over up to three times. Both loops
        // test for the rinse, which stops the rubbing as soon as it shows. A later pass still
        // needs a rectangle for each spot, as Centre throws without one.
        for (int pass = 0; pass < 3 && !app.IsActive(Activity + "waterDrop"); pass++)
        {
            for (int i = 0; i < spots.Count && !app.IsActive(Activity + "waterDrop"); i++)
            {
                app.Rub(app.Centre(Activity + "soap"), app.Centre(spots[i]), strokes: 6);
                // With 8 spots this is taken once, in the first pass after the fifth rub (i = 4).
                if (pass == 0 && i == spots.Count / 2) app.SaveScreenshot("handwash-2-during.png");
            }
        }
        app.WaitFor(() => app.IsActive(Activity + "waterDrop"), 10, "the rinse after the last spot");
        app.WaitAppSeconds(0.7, "the rinse to show");
        app.SaveScreenshot("handwash-3-rinse.png");

        app.WaitFor(() => app.Find("prizemotioncanvas") != null, 15, "the reward");
        app.WaitAppSeconds(0.6, "the reward to show");
        app.SaveScreenshot("handwash-4-reward.png");

        app.WaitFor(() => app.Find(Activity + "Bath") != null, 10, "the bath");
        Assert.Null(app.Find(Activity + "HandWash"));
        Assert.Equal("GameScene", (string?)app.Get("scene")["scene"]);
        app.WaitAppSeconds(0.5, "the bath to show");
        app.SaveScreenshot("handwash-5-after-bath.png");
    }

    /// <summary>The program on the repository's content, started at the main menu, with its automation port.</summary>
    sealed class AppWindow : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Filled by the process's output callbacks on other threads while the test reads it, so
        /// each access takes the lock.
        /// </summary>
        readonly StringBuilder output = new();
        readonly HttpClient http;
        readonly string dataDir;

        public AppWindow(string display)
        {
            dataDir = Directory.CreateTempSubdirectory("soapwick-handwash").FullName;
            var root = ProgramUnderTest.RepositoryRoot;
            // The tests' own output folder tells which build of the program to run: a path with a
            // Release folder in it picks Release, anything else Debug.
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Port 0 lets the system choose a free port; the real number is read from the
            // program's output below.
            foreach (var a in new[] { Path.Combine(root, "src", "Soapwick.Desktop", "bin", config, "net10.0", "soapwick.dll"),
                         "--content", Path.Combine(root, "content"), "--scene", "MainScene", "--data-dir", dataDir,
                         "--automation-port", "0" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            int port = ListeningLine.WaitForPort(() => Output, () => process.HasExited, "Automation interface on ");
            http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
            // A printed port does not yet prove that requests are answered, so "scene" is asked
            // until it succeeds. A failed request surfaces from Result as an AggregateException
            // and counts as not ready; an exited program throws with its output.
            WaitFor(() =>
            {
                if (process.HasExited) throw new InvalidOperationException($"the program exited ({process.ExitCode}):\n{Output}");
                try { return http.GetAsync("scene").Result.IsSuccessStatusCode; }
                catch (AggregateException) { return false; }
            }, 60, "the automation interface");
        }

        public string Output { get { lock (output) return output.ToString(); } }

        public JsonObject Get(string path) => (JsonObject)JsonNode.Parse(http.GetStringAsync(path).Result)!;

        /// <summary>
        /// Each call is a new request, so two lookups in a row can describe different frames.
        /// </summary>
        public List<JsonObject> Objects() => Get("scene")["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();

        public JsonObject? Find(string path) => Objects().FirstOrDefault(o => (string?)o["path"] == path);

        /// <summary>
        /// False for a missing object as well as an inactive one, whereas Find also returns
        /// inactive objects.
        /// </summary>
        public bool IsActive(string path) => Find(path)?["active"]?.GetValue<bool>() == true;

        /// <summary>The centre of an object's on-screen rectangle, window pixels from the top-left.</summary>
        public (float X, float Y) Centre(string path)
        {
            var r = Find(path)?["rect"]?.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray()
                    ?? throw new InvalidOperationException($"{path} has no rectangle on screen");
            // The rectangle is x, y, width, height: [140, 154, 240, 72] gives (260, 190).
            return (r[0] + r[2] / 2, r[1] + r[3] / 2);
        }

        void Post(string json)
        {
            var response = http.PostAsync("input", new StringContent(json, Encoding.UTF8, "application/json")).Result;
            Assert.True(response.IsSuccessStatusCode, response.Content.ReadAsStringAsync().Result);
        }

        public void Tap((float X, float Y) p) => Post($"{{\"tap\":[{p.X},{p.Y}]}}");

        /// <summary>Picks the soap up, rubs it on and off the spot, lets go, and waits until it is home again.</summary>
        public void Rub((float X, float Y) soap, (float X, float Y) spot, int strokes)
        {
            // Off the spot straight up or down by more than the soap's height, whichever stays inside the window.
            float offY = spot.Y > 360 ? spot.Y - 160 : spot.Y + 160;
            // The drag begins on the soap, so the press picks it up. Six strokes give 2 + 5 × 2 +
            // 1 = 13 points, ending off the spot.
            var points = new List<string> { $"[{soap.X},{soap.Y}]", $"[{spot.X},{spot.Y}]" };
            for (int i = 1; i < strokes; i++) { points.Add($"[{spot.X},{offY}]"); points.Add($"[{spot.X},{spot.Y}]"); }
            points.Add($"[{spot.X},{offY}]");
            double seconds = 0.12 * points.Count;
            // Read before the drag is posted, so the wait covers all of it: 13 points take 1.56 s,
            // and the wait ends once the program's clock is more than 1.96 s past this value.
            double start = Get("scene")["time"]!.GetValue<double>();
            Post($"{{\"drag\":[{string.Join(",", points)}],\"seconds\":{seconds}}}");
            WaitFor(() => Get("scene")["time"]!.GetValue<double>() > start + seconds + 0.4, 30, "the stroke to end");
        }

        public void SaveScreenshot(string name)
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            var png = http.GetByteArrayAsync("screenshot").Result;
            // 0x89 opens the PNG signature; checking it first keeps another kind of answer from
            // being saved as a picture.
            Assert.Equal((byte)0x89, png[0]);
            File.WriteAllBytes(Path.Combine(dir, name), png);
        }

        public void WaitFor(Func<bool> condition, double seconds, string what) =>
            Poll.Until(condition, TimeSpan.FromSeconds(seconds), what, () => Output, TimeSpan.FromMilliseconds(100));

        /// <summary>Waits until the program's clock has run <paramref name="seconds"/> on (the pictures are taken once
        /// an animation has played, in the time it plays in).</summary>
        public void WaitAppSeconds(double seconds, string what)
        {
            double until = Get("scene")["time"]!.GetValue<double>() + seconds;
            // The limit is in real time and generous, for a program whose clock runs slowly: 0.5 s
            // may take up to 35 s.
            WaitFor(() => Get("scene")["time"]!.GetValue<double>() >= until, 30 + seconds * 10, what);
        }

        public void Dispose()
        {
            http.Dispose();
            if (!process.HasExited)
            {
                // Process.Kill would end the program abruptly, so a TERM signal comes first and
                // leaves it 15 s to shut down by itself.
                using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
                if (!process.WaitForExit(15000)) process.Kill(entireProcessTree: true);
            }
            process.Dispose();
            // Deleted only after the process has been ended, since the program was given this
            // folder for its data. An IOException here does not fail the test.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
