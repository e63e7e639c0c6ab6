using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Soapwick.Window.Tests;

/// <summary>
/// Every screen of the app, played through in the window at the desktop sizes the app must serve (4:3 to 20:9 and a
/// portrait window), in each of the four languages in turn: at every step each control a user must touch lies
/// inside the window and is not under another one. Screenshots of every step land in screenshots/layout/ beside
/// the test assembly.
/// </summary>
public class LayoutWindowTests
{
    static readonly (int Width, int Height, string Language)[] Sizes =
    [
        (1024, 768, "pt"), (1280, 720, "en"), (1280, 800, "ko"), (1560, 720, "es"),
        (1920, 1080, "ko"), (2400, 1080, "pt"), (720, 1560, "en"),
    ];

    [XvfbFact]
    public void Every_screen_is_usable_at_every_window_size()
    {
        // Four sizes at a time, each in an X server of its own (a covered window cannot be read back).
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Sizes, new ParallelOptions { MaxDegreeOfParallelism = 4 }, size =>
        {
            try
            {
                foreach (var f in PlayThrough(size.Width, size.Height, size.Language)) faults.Add(f);
            }
            catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or Xunit.Sdk.XunitException)
            {
                faults.Add($"{size.Width}x{size.Height}-{size.Language}: {ex.Message[..Math.Min(ex.Message.Length, 3000)]}");
            }
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal)));
    }

    static List<string> PlayThrough(int width, int height, string language)
    {
        using var xvfb = Xvfb.Start(2560, 1600);
        using var app = ProgramUnderTest.App(xvfb.Display, scene: null, extra:
            ["--screen", $"{width}x{height}", "--lang", language, "--country", "KR", "--grant", "camera"]);
        var check = new ScreenCheck(app, width, height, $"{width}x{height}-{language}");

        // First start: the intro, then the policy consent over it.
        app.WaitUntil(() => app.IsActive("PolicyCanvas/root/checklist/terms_app/check_btn"), 60, "the policy popup");
        check.Step("policy");
        foreach (var row in new[] { "privacy", "terms", "terms_app" }) app.TapCentre($"PolicyCanvas/root/checklist/{row}/check_btn");
        app.WaitUntil(() => app.IsInteractable("PolicyCanvas/root/ok_btn"), 10, "the policy's confirm button");
        check.Step("policy-ticked");
        app.TapCentre("PolicyCanvas/root/ok_btn");

        // The title, then (a Korean device) the permission notice, then the main menu.
        app.WaitForScene("SplashScene", 60);
        check.Step("title");
        app.WaitUntil(() => app.IsInteractable("PermissionCanvas/ConfirmButton") || (string?)app.Get("scene")["scene"] == "MainScene",
            90, "the permission notice or the main menu");
        if (app.IsInteractable("PermissionCanvas/ConfirmButton"))
        {
            check.Step("permission-notice");
            app.TapCentre("PermissionCanvas/ConfirmButton");
        }
        app.WaitForScene("MainScene", 60);
        app.WaitUntil(() => app.Find("MainScroll/Content/GameHandwash") != null, 30, "the main menu's buttons");
        Thread.Sleep(1500);
        app.DismissDialogs();
        check.Step("main-menu");

        // The parental gate in front of the web link.
        app.TapCentre("MainScroll/WebLinkBtn");
        app.WaitUntil(() => app.Objects().Any(o => (string?)o["tag"] == "KidsLock" && o["active"]!.GetValue<bool>()), 10, "the parental gate");
        Thread.Sleep(700);
        check.Step("parental-gate");
        app.Back();
        app.WaitUntil(() => !app.Objects().Any(o => (string?)o["tag"] == "KidsLock" && o["active"]!.GetValue<bool>()), 10, "the gate to close");

        // The information popup, where the menu has one.
        if (app.IsInteractable("MainScroll/InfoBtn"))
        {
            app.TapCentre("MainScroll/InfoBtn");
            const string info = "PopupLoginInfo_landscape/popup";
            app.WaitUntil(() => app.IsActive(info), 10, "the info popup");
            Thread.Sleep(700);
            check.Step("info-popup");
            app.Back();
            var sw = Stopwatch.StartNew();
            while (app.IsActive(info) && sw.Elapsed.TotalSeconds < 3) Thread.Sleep(150);
            // Closed by its own button when the back key leaves it open.
            if (app.IsActive(info) && app.Objects().FirstOrDefault(o => ((string)o["path"]!).StartsWith(info + "/", StringComparison.Ordinal)
                    && ((string)o["name"]!).Contains("close", StringComparison.OrdinalIgnoreCase) && o["interactable"] is JsonValue v && v.GetValue<bool>()) is { } close)
                app.TapCentre((string)close["path"]!);
            app.WaitUntil(() => !app.IsActive(info), 5, "the info popup to close");
        }

        // The language list, open.
        app.TapCentre("MainScroll/LanguageDropdown");
        Thread.Sleep(500);
        check.Step("language-list");
        // A press outside the list closes it.
        Assert.True(app.Post("input", $"{{\"tap\":[{width / 2},4]}}").IsSuccessStatusCode);
        Thread.Sleep(500);

        // The four activities, one after another through the next button, then home.
        app.TapCentre("MainScroll/Content/GameHandwash");
        app.WaitForScene("GameScene");
        // Each activity by the object a child plays with first.
        foreach (var (activity, marker) in new[] { ("HandWash", "soap"), ("Bath", "WaterGun"), ("Teeth", "toothbrush"), ("Sticker", "Canvas") })
        {
            app.WaitUntil(() => app.IsActive("ActivityRoot/activity/" + marker), 20, $"the {activity} activity");
            Thread.Sleep(1200);
            check.Step($"activity-{activity}");
            if (activity != "Sticker")
            {
                app.TapCentre("ActivityCanvas/NextBtn");
                app.WaitUntil(() => !app.IsActive("ActivityRoot/activity/" + marker), 20, $"the {activity} activity to end");
            }
        }
        app.TapCentre("ActivityCanvas/HomeBtn");
        app.WaitForScene("MainScene");

        // The camera, where it is on the menu.
        if (app.IsInteractable("MainScroll/CameraBtn"))
        {
            app.TapCentre("MainScroll/CameraBtn");
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && (string?)app.Get("scene")["scene"] != "CameraScene")
            {
                app.DismissDialogs();
                Thread.Sleep(200);
            }
            if ((string?)app.Get("scene")["scene"] == "CameraScene")
            {
                Thread.Sleep(1500);
                check.Step("camera");
            }
        }
        return check.Faults;
    }

    /// <summary>Checks one screen: what must be touched is inside the window and not under another control.</summary>
    sealed class ScreenCheck(ProgramUnderTest app, int width, int height, string name)
    {
        readonly List<string> faults = new();

        public void Step(string step)
        {
            var objects = app.Objects().Where(o => o["active"]!.GetValue<bool>() && o["rect"] is JsonArray).ToList();
            var touchables = objects.Where(IsTouchable).Select(o => (Path: (string)o["path"]!, Rect: RectOf(o), World: IsWorld(o))).ToList();
            foreach (var t in touchables)
            {
                var r = t.Rect;
                if (r.W < 1 || r.H < 1) continue;
                if (r.X < -1 || r.Y < -1 || r.X + r.W > width + 1 || r.Y + r.H > height + 1)
                    faults.Add($"{name} {step}: {t.Path} at [{r.X:0}, {r.Y:0}, {r.W:0}, {r.H:0}] is not inside the {width}x{height} window");
            }
            // Controls of one root (a canvas, a popup) must not overlap, and no control may sit on an activity's
            // draggable; a popup's own root is modal, so what lies under it is not compared with it. A control that
            // covers the whole window (an open list's blocker, a popup's backdrop) is modal too: only what comes
            // after it in drawing order is compared.
            int backdrop = touchables.FindLastIndex(t => t.Rect.W * t.Rect.H >= 0.9f * width * height);
            if (backdrop >= 0) touchables = touchables.Skip(backdrop + 1).ToList();
            for (int i = 0; i < touchables.Count; i++)
                for (int j = i + 1; j < touchables.Count; j++)
                {
                    var (a, b) = (touchables[i], touchables[j]);
                    if (a.Path.StartsWith(b.Path + "/", StringComparison.Ordinal) || b.Path.StartsWith(a.Path + "/", StringComparison.Ordinal)) continue;
                    bool sameRoot = Root(a.Path) == Root(b.Path);
                    if (!(sameRoot && !(a.World && b.World)) && !(a.World != b.World)) continue;
                    if (a.World && b.World) continue;
                    float ix = Math.Min(a.Rect.X + a.Rect.W, b.Rect.X + b.Rect.W) - Math.Max(a.Rect.X, b.Rect.X);
                    float iy = Math.Min(a.Rect.Y + a.Rect.H, b.Rect.Y + b.Rect.H) - Math.Max(a.Rect.Y, b.Rect.Y);
                    if (ix > 2 && iy > 2) faults.Add($"{name} {step}: {a.Path} and {b.Path} overlap by {ix:0}x{iy:0} px");
                }
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "layout");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"{name}-{step}.png"), app.Screenshot());
        }

        public List<string> Faults => faults;

        static string Root(string path) => path.Split('/')[0];

        /// <summary>A control that can be touched, or an activity's object a child drags (a collider with behaviour).</summary>
        static bool IsTouchable(JsonObject o)
        {
            if (o["interactable"] is JsonValue v && v.GetValue<bool>()) return true;
            var components = o["components"]!.AsArray().Select(c => (string)c!).ToList();
            if (components.Contains("EventTrigger")) return true;
            return IsWorld(o) && components.Any(c => c.EndsWith("Collider2D", StringComparison.Ordinal))
                   && components.Any(c => c is not ("Transform" or "SpriteRenderer" or "Animator") && !c.EndsWith("Collider2D", StringComparison.Ordinal));
        }

        static bool IsWorld(JsonObject o) => !o["components"]!.AsArray().Any(c => (string?)c == "RectTransform");

        static (float X, float Y, float W, float H) RectOf(JsonObject o)
        {
            var r = o["rect"]!.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray();
            return (r[0], r[1], r[2], r[3]);
        }
    }
}
