using System.Diagnostics;
using System.Text.Json.Nodes;
using Soapwick.Engine.Skia;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// Every screen of the app, played through in the window in each of the four languages (one program each, side by
/// side), and at every step seen at every window shape a desktop gives, from a portrait window to an ultrawide one:
/// the window is resized through the X server, so one start serves all sizes. At each size: what a user must touch
/// lies inside the window and under no other control, no picture is stretched by the window's shape, the art reaches
/// every edge (no strip of one colour), and an activity's pieces keep at least their size relative to the window's
/// short side, and every text is drawn whole, inside the window, under no other control or picture and on no other
/// text (<see cref="DrawnTextCheck"/>). Screenshots of every step and size land in screenshots/layout/ beside the test
/// assembly. Every text keeps at least its design size relative to the short side.
/// </summary>
public class LayoutWindowTests
{
    /// <summary>The design window first: the other sizes are measured against what it shows.</summary>
    static readonly (int W, int H)[] Sizes =
    [
        (1560, 720), (720, 1560), (960, 1080), (1080, 1080), (1024, 768), (1280, 800), (1280, 720), (1920, 1080),
        (2400, 1080), (3440, 1440),
    ];

    // Where each language's program starts (the intro and the title are seen in the shape the program starts in).
    static readonly (string Language, int W, int H)[] Starts = [("en", 720, 1560), ("ko", 1560, 720), ("es", 1080, 1080), ("pt", 1920, 1080)];

    [XvfbFact(AlsoNeeds = "xdotool")]
    public void Every_screen_is_usable_at_every_window_size()
    {
        var root = Directory.CreateTempSubdirectory("soapwick-layout").FullName;
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            using var services = new ServicesUnderTest(root, "/operator/");
            var content = services.Content(root);
            Parallel.ForEach(Starts, new ParallelOptions { MaxDegreeOfParallelism = 4 }, start =>
            {
                try
                {
                    var check = PlayThrough(content, start.Language, start.W, start.H);
                    foreach (var f in check.Faults) faults.Add(f);
                }
                catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or Xunit.Sdk.XunitException)
                {
                    faults.Add($"{start.Language}: {ex.Message[..Math.Min(ex.Message.Length, 3000)]}");
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        // Every fault, where the message below shows the first 200.
        File.WriteAllLines(Path.Combine(ScreenCheck.Folder, "faults.txt"), faults.OrderBy(f => f, StringComparer.Ordinal));
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal).Take(200)));
    }

    static ScreenCheck PlayThrough(string content, string language, int width, int height)
    {
        using var xvfb = Xvfb.Start(3440, 1600);
        using var app = ProgramUnderTest.OnContent(xvfb.Display, content, null, null,
            "--screen", $"{width}x{height}", "--lang", language, "--country", "KR", "--grant", "camera", "--messaging-url", "none",
            "--routine-speed", RoutineSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var check = new ScreenCheck(app, xvfb.Display, language);

        // First start: the intro, then the policy consent over it.
        app.WaitUntil(() => app.IsActive("PolicyCanvas/root/checklist/terms_app/check_btn"), 60, "the policy popup");
        check.AtThisSize("policy");
        check.AtEverySize("policy");
        foreach (var row in new[] { "privacy", "terms", "terms_app" }) app.TapCentre($"PolicyCanvas/root/checklist/{row}/check_btn");
        app.WaitUntil(() => app.IsInteractable("PolicyCanvas/root/ok_btn"), 10, "the policy's confirm button");
        check.AtEverySize("policy-ticked");
        app.TapCentre("PolicyCanvas/root/ok_btn");

        // The title, then (a Korean device) the permission notice, then the main menu.
        app.WaitForScene("SplashScene", 60);
        check.AtThisSize("title");
        app.WaitUntil(() => app.IsInteractable("PermissionCanvas/ConfirmButton") || (string?)app.Get("scene")["scene"] == "MainScene",
            90, "the permission notice or the main menu");
        if (app.IsInteractable("PermissionCanvas/ConfirmButton"))
        {
            check.AtEverySize("permission-notice");
            app.TapCentre("PermissionCanvas/ConfirmButton");
        }
        app.WaitForScene("MainScene", 60);
        // The four videos come from the services; the menu is looked at once they are ready.
        app.WaitUntil(() => Enumerable.Range(1, 4).All(i => app.IsInteractable($"MainScroll/Content/Video{i}")), 60, "the four videos");
        app.WaitUntil(() => { app.DismissDialogs(); return app.Get("dialogs")["dialogs"]!.AsArray().Count == 0; }, 10, "the dialogs to close");
        check.AtEverySize("main-menu", TitleClear);

        // The parental gate in front of the web link.
        app.TapCentre("MainScroll/WebLinkBtn");
        app.WaitUntil(() => app.Objects().Any(o => (string?)o["tag"] == "KidsLock" && o["active"]!.GetValue<bool>()), 10, "the parental gate");
        check.AtEverySize("parental-gate");
        app.Back();
        app.WaitUntil(() => !app.Objects().Any(o => (string?)o["tag"] == "KidsLock" && o["active"]!.GetValue<bool>()), 10, "the gate to close");

        // The information popup, where the menu has one.
        if (app.IsInteractable("MainScroll/InfoBtn"))
        {
            app.TapCentre("MainScroll/InfoBtn");
            const string info = "PopupLoginInfo_landscape/popup";
            app.WaitUntil(() => app.IsActive(info), 10, "the info popup");
            check.AtEverySize("info-popup");
            // Its language list closes on the back key and leaves the popup open.
            app.TapCentre(info + "/language_dropdown");
            app.WaitUntil(() => ListOpen(app), 5, "the popup's language list");
            app.Back();
            app.WaitUntil(() => !ListOpen(app), 5, "the popup's language list to close on the back key");
            Assert.True(app.IsActive(info), "the back key that closed the popup's language list closed the popup too");
            app.Back();
            Poll.TryUntil(() => !app.IsActive(info), TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(150));
            // Closed by its own button when the back key leaves it open.
            if (app.IsActive(info) && app.Objects().FirstOrDefault(o => ((string)o["path"]!).StartsWith(info + "/", StringComparison.Ordinal)
                    && ((string)o["name"]!).Contains("close", StringComparison.OrdinalIgnoreCase) && o["interactable"] is JsonValue v && v.GetValue<bool>()) is { } close)
                app.TapCentre((string)close["path"]!);
            app.WaitUntil(() => !app.IsActive(info), 5, "the info popup to close");
        }

        // The language list, open.
        app.TapCentre("MainScroll/LanguageDropdown");
        app.WaitUntil(() => ListOpen(app), 5, "the language list");
        check.AtEverySize("language-list");
        // The back key (Escape) closes the list and leaves the menu open; so does a press outside it.
        check.Resize(1560, 720);
        app.Back();
        app.WaitUntil(() => !ListOpen(app), 5, "the language list to close on the back key");
        Assert.Equal("MainScene", (string?)app.Get("scene")["scene"]);
        app.TapCentre("MainScroll/LanguageDropdown");
        app.WaitUntil(() => ListOpen(app), 5, "the language list");
        Assert.True(app.Post("input", "{\"tap\":[780,4]}").IsSuccessStatusCode);
        app.WaitUntil(() => !ListOpen(app), 5, "the language list to close on a press outside it");

        // The more-apps page picks its arrangement when it opens: it is opened afresh at every size.
        foreach (var (w, h) in Sizes)
        {
            check.Resize(w, h);
            app.TapCentre("MainScroll/MoreAppsBtn");
            app.WaitForScene("MoreAppsScene");
            app.WaitUntil(() => app.Objects().Any(o => ((string?)o["path"])?.EndsWith("Content/BannerButton", StringComparison.Ordinal) == true && o["active"]!.GetValue<bool>()),
                30, "the sibling apps' banners");
            app.WaitUntil(() => !app.Objects().Any(o => ((string?)o["path"])?.EndsWith("/Loading", StringComparison.Ordinal) == true && o["active"]!.GetValue<bool>()),
                30, "the loading indicator to go");
            check.AtThisSize("more-apps");
            app.Back();
            app.WaitForScene("MainScene");
        }
        check.Resize(1560, 720);

        // A song video (downloaded from the services), then home.
        app.TapCentre("MainScroll/Content/Video1");
        app.WaitForScene("VideoScene");
        app.WaitUntil(() => app.IsActive("Canvas/VideoPlayer"), 20, "the video");
        // Paused, so the songs (a few seconds each) do not run out while it is looked at. The controls slide away
        // after a while: a touch brings them back before each look.
        if (!ControlsShown(app)) app.TapCentre("Canvas/VideoPlayer");
        app.WaitUntil(() => ControlsShown(app), 8, "the video's controls");
        app.TapCentre("Canvas/ControllPanel/PauseBtn");
        app.WaitUntil(() => app.IsActive("Canvas/ControllPanel/PlayBtn"), 5, "the video to pause");
        check.AtEverySize("video", prepare: () =>
        {
            if (!ControlsShown(app)) app.TapCentre("Canvas/VideoPlayer");
            app.WaitUntil(() => ControlsShown(app), 8, "the video's controls");
        }, filmAspect: 16f / 9f);
        app.Back();
        app.WaitForScene("MainScene");

        // The four activities, one after another through the next button, then home.
        app.WaitUntil(() => app.IsInteractable("MainScroll/Content/GameHandwash"), 20, "the main menu's tiles");
        app.TapCentre("MainScroll/Content/GameHandwash");
        app.WaitForScene("GameScene");
        // Each activity by the object a child plays with first.
        foreach (var (activity, marker) in new[] { ("HandWash", "soap"), ("Bath", "WaterGun"), ("Teeth", "toothbrush") })
        {
            app.WaitUntil(() => app.IsActive("ActivityRoot/activity/" + marker), 20, $"the {activity} activity");
            check.AtEverySize($"activity-{activity}");
            check.Resize(1560, 720);
            app.TapCentre("ActivityCanvas/NextBtn");
            app.WaitUntil(() => !app.IsActive("ActivityRoot/activity/" + marker), 20, $"the {activity} activity to end");
        }
        // The sticker tray is laid out once, when the activity opens: it is opened afresh at every size.
        const string tray = "ActivityRoot/activity/Canvas/tray";
        foreach (var (w, h) in Sizes)
        {
            if ((string?)app.Get("scene")["scene"] != "GameScene")
            {
                check.Resize(w, h);
                app.TapCentre("MainScroll/Content/GameSticker");
                app.WaitForScene("GameScene");
            }
            app.WaitUntil(() => app.IsActive(tray), 20, "the sticker activity");
            check.AtThisSize("activity-Sticker");
            check.Resize(1560, 720);
            app.TapCentre("ActivityCanvas/HomeBtn");
            app.WaitForScene("MainScene");
            app.WaitUntil(() => app.IsInteractable("MainScroll/Content/GameSticker"), 20, "the main menu's tiles");
        }

        Routines(app, check);

        // The camera, where it is on the menu.
        if (app.IsInteractable("MainScroll/CameraBtn"))
        {
            app.TapCentre("MainScroll/CameraBtn");
            // The camera's permission dialog is answered while the scene comes.
            Poll.TryUntil(() =>
            {
                if ((string?)app.Get("scene")["scene"] == "CameraScene") return true;
                app.DismissDialogs();
                return false;
            }, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(200));
            if ((string?)app.Get("scene")["scene"] == "CameraScene") check.AtEverySize("camera");
        }
        return check;
    }

    /// <summary>How much faster than real time the routines' clocks run in this test: the wash-along (37 s) is
    /// looked at running and then at its end without a long wait, and the brush-along (2 min) still runs while it is
    /// looked at.</summary>
    const int RoutineSpeed = 2;

    /// <summary>The routines from the main menu (at the design size): the brush-along running and paused, then left;
    /// the wash-along running and at its end, then home; and the grown-ups' corner, opened from the settings popup
    /// through the parental gate.</summary>
    static void Routines(ProgramUnderTest app, ScreenCheck check)
    {
        const string canvas = "RoutineCanvas/";
        app.WaitUntil(() => app.IsInteractable("MainScroll/BrushAlongBtn"), 20, "the brush-along's button");
        app.TapCentre("MainScroll/BrushAlongBtn");
        // The camera's permission dialog is answered while the scene comes.
        Poll.TryUntil(() =>
        {
            if ((string?)app.Get("scene")["scene"] == "BrushAlongScene") return true;
            app.DismissDialogs();
            return false;
        }, TimeSpan.FromSeconds(15), TimeSpan.FromMilliseconds(200));
        app.WaitForScene("BrushAlongScene");
        app.WaitUntil(() => app.IsActive(canvas + "Clock"), 10, "the brush-along's clock");
        check.AtEverySize("brush-along");
        check.Resize(1560, 720);
        app.TapCentre(canvas + "PauseBtn");
        app.WaitUntil(() => app.IsInteractable(canvas + "PauseSheet/ResumeBtn"), 5, "the pause sheet");
        check.AtEverySize("brush-along-paused");
        check.Resize(1560, 720);
        app.TapCentre(canvas + "PauseSheet/LeaveBtn");
        app.WaitForScene("MainScene");

        app.WaitUntil(() => app.IsInteractable("MainScroll/WashAlongBtn"), 20, "the wash-along's button");
        app.TapCentre("MainScroll/WashAlongBtn");
        app.WaitForScene("WashAlongScene");
        app.WaitUntil(() => app.IsActive(canvas + "Clock"), 10, "the wash-along's clock");
        check.AtEverySize("wash-along", prepare: () =>
        {
            if (app.IsActive(canvas + "EndSheet")) throw new TimeoutException("the wash-along ended before it was seen running at every size");
        });
        check.Resize(1560, 720);
        app.WaitUntil(() => app.IsInteractable(canvas + "EndSheet/AgainBtn"), 40, "the wash-along's end");
        check.AtEverySize("wash-along-end");
        check.Resize(1560, 720);
        app.TapCentre(canvas + "EndSheet/EndHomeBtn");
        app.WaitForScene("MainScene");

        // The grown-ups' corner, behind the settings popup's button and the gate.
        app.WaitUntil(() => app.IsInteractable("MainScroll/InfoBtn"), 20, "the settings button");
        app.TapCentre("MainScroll/InfoBtn");
        const string popup = "PopupLoginInfo_landscape/popup";
        app.WaitUntil(() => app.IsInteractable(popup + "/btn_grownups"), 10, "the grown-ups' corner's button");
        app.WaitUntilSettled(popup);
        app.TapCentre(popup + "/btn_grownups");
        app.WaitUntilSettled("kidsLock/Images/Button_Panel");
        for (int i = 0; i < 3; i++)
        {
            var sprite = (string?)app.Find($"kidsLock/Images/Wordnum_Panal/word_{i}")!["sprite"] ?? "";
            app.TapCentre($"kidsLock/Images/Button_Panel/Button_{sprite[^1]}");
        }
        const string corner = "GrownUpsCorner/corner/panel";
        app.WaitUntil(() => app.IsInteractable(corner + "/btn_close"), 10, "the grown-ups' corner");
        check.AtEverySize("grown-ups-corner");
        check.Resize(1560, 720);
        app.TapCentre(corner + "/btn_close");
        app.WaitUntil(() => !app.IsActive(corner), 5, "the corner to close");
        app.Back();
        Poll.TryUntil(() => !app.IsActive(popup), TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(150));
        if (app.IsActive(popup) && app.Objects().FirstOrDefault(o => ((string)o["path"]!).StartsWith(popup + "/", StringComparison.Ordinal)
                && ((string)o["name"]!).Contains("close", StringComparison.OrdinalIgnoreCase) && o["interactable"] is JsonValue v && v.GetValue<bool>()) is { } close)
            app.TapCentre((string)close["path"]!);
        app.WaitUntil(() => !app.IsActive(popup), 5, "the settings popup to close");
    }

    static bool ListOpen(ProgramUnderTest app) =>
        app.Objects().Any(o => ((string)o["path"]!).Contains("Dropdown List", StringComparison.Ordinal) && o["active"]!.GetValue<bool>());

    static bool ControlsShown(ProgramUnderTest app)
    {
        var objects = app.Get("scene");
        float height = objects["screen"]![1]!.GetValue<int>();
        float[]? RectOf(string path) => objects["objects"]!.AsArray().FirstOrDefault(o => (string?)o!["path"] == path)?["rect"] is JsonArray r
            ? r.Select(v => (float)v!.GetValue<double>()).ToArray() : null;
        return RectOf("Canvas/ControllPanel") is { } top && top[1] >= -1f && RectOf("Canvas/SliderPanel") is { } bottom && bottom[1] + bottom[3] <= height + 1f;
    }

    /// <summary>The main menu's title is covered by none of its controls, and its eight tiles (a child's main targets)
    /// are each at least a fifth of the window's short side.</summary>
    static IEnumerable<string> TitleClear(List<JsonObject> objects)
    {
        var title = objects.FirstOrDefault(o => (string?)o["path"] == "MainScroll/MainTitle" && o["rect"] is JsonArray);
        if (title == null) yield break;
        var t = ScreenCheck.RectOf(title);
        var controls = objects.Where(o => ((string)o["path"]!).StartsWith("MainScroll/", StringComparison.Ordinal)
            && o["interactable"] is JsonValue v && v.GetValue<bool>() && o["rect"] is JsonArray).ToList();
        foreach (var control in controls)
            if (ScreenCheck.Overlap(t, ScreenCheck.RectOf(control)) is { } o && o.W * o.H > 0.02f * t.W * t.H)
                yield return $"{control["path"]} covers {o.W:0}x{o.H:0} px of the title";
        if (objects.FirstOrDefault(o => (string?)o["path"] == "MainScroll") is not { } canvas) yield break;
        var window = ScreenCheck.RectOf(canvas);
        float shortSide = Math.Min(window.W, window.H);
        var tiles = controls.Where(o => ((string)o["path"]!).StartsWith("MainScroll/Content/", StringComparison.Ordinal)
            && ((string)o["path"]!).Count(c => c == '/') == 2).ToList();
        if (tiles.Count != 8) yield return $"{tiles.Count} of the menu's 8 tiles can be touched";
        foreach (var tile in tiles)
            if (ScreenCheck.RectOf(tile) is var r && Math.Min(r.W, r.H) < 0.2f * shortSide)
                yield return $"{tile["path"]} is {Math.Min(r.W, r.H):0} px, under a fifth of the short side ({shortSide:0} px)";
    }

    /// <summary>Checks one screen at one window size against what the design size showed of the same step.</summary>
    sealed class ScreenCheck(ProgramUnderTest app, string display, string language)
    {
        readonly List<string> faults = new();
        // Per step, what the design window showed: texts' and pieces' size against the short side, pictures' stretch.
        readonly Dictionary<string, float> designText = new(), designPiece = new(), designStretch = new();
        (int W, int H) size;
        string? windowId;

        public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots", "layout");
        public List<string> Faults => faults;

        /// <summary>Resizes the window through the X server and waits until the program has drawn a frame at that size.</summary>
        public void Resize(int w, int h)
        {
            windowId ??= Xdo("search", "--sync", "--name", "^Soapwick$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var sw = Stopwatch.StartNew();
            while (true)
            {
                Xdo("windowsize", windowId, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var asked = Stopwatch.StartNew();
                while (asked.Elapsed.TotalSeconds < 2)
                {
                    var scene = app.Get("scene");
                    if (scene["screen"] is JsonArray s && (int)s[0]! == w && (int)s[1]! == h)
                    {
                        // One more frame, so what the report describes was laid out at this size.
                        int frame = (int)scene["frame"]!;
                        app.WaitUntil(() => (int)app.Get("scene")["frame"]! > frame + 1, 5, "a frame at the new size");
                        size = (w, h);
                        return;
                    }
                    Poll.Hold(30);
                }
                if (sw.Elapsed.TotalSeconds > 15) throw new TimeoutException($"the window did not take the size {w}x{h}");
            }
        }

        string Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            // A search that never finds the window must fail the test, not hold the run.
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 30 s");
            }
            return output.Result;
        }

        /// <summary>The step at every size, the design size first.</summary>
        public void AtEverySize(string step, Func<List<JsonObject>, IEnumerable<string>>? more = null, Action? prepare = null, float? filmAspect = null)
        {
            foreach (var (w, h) in Sizes)
            {
                Resize(w, h);
                prepare?.Invoke();
                AtThisSize(step, more, filmAspect);
            }
        }

        /// <summary>The step at the window's present size.</summary>
        public void AtThisSize(string step, Func<List<JsonObject>, IEnumerable<string>>? more = null, float? filmAspect = null)
        {
            if (size == default)
            {
                var s = app.Get("scene")["screen"]!.AsArray();
                size = ((int)s[0]!, (int)s[1]!);
            }
            var (width, height) = size;
            string name = $"{language} {step} {width}x{height}";
            bool design = (width, height) == Sizes[0];
            float shortSide = Math.Min(width, height);
            var objects = app.Get("scene?texts=1")["objects"]!.AsArray().Select(o => o!.AsObject())
                .Where(o => o["active"]!.GetValue<bool>() && o["rect"] is JsonArray).ToList();
            var png = app.Screenshot();

            // A control in a scroll view shows (and takes touches) only inside the view's mask: the rest is scrolled to.
            var masks = objects.Where(o => o["components"]!.AsArray().Any(c => (string?)c == "RectMask2D"))
                .Select(o => ((string)o["path"]!, RectOf(o))).ToList();
            var sliders = objects.Where(o => o["components"]!.AsArray().Any(c => (string?)c == "Slider")).Select(o => (string)o["path"]! + "/").ToList();
            var touchables = objects.Where(IsTouchable).Select(o => (Path: (string)o["path"]!, Rect: Clip((string)o["path"]!, RectOf(o), masks), World: IsWorld(o)))
                .Where(t => t.Rect.W > 0 && t.Rect.H > 0).ToList();
            foreach (var t in touchables)
            {
                var r = t.Rect;
                if (r.W < 1 || r.H < 1) continue;
                if (r.X < -1 || r.Y < -1 || r.X + r.W > width + 1 || r.Y + r.H > height + 1)
                    faults.Add($"{name}: {t.Path} at [{r.X:0}, {r.Y:0}, {r.W:0}, {r.H:0}] is not inside the window");
            }
            // Controls of one root (a canvas, a popup) must not overlap, and no control may sit on an activity's
            // draggable; a popup's own root is modal, so what lies under it is not compared with it. A control that
            // covers the whole window (an open list's blocker, a popup's backdrop) is modal too: only what comes
            // after it in drawing order is compared.
            int backdrop = touchables.FindLastIndex(t => t.Rect.W * t.Rect.H >= 0.9f * width * height);
            var compared = backdrop >= 0 ? touchables.Skip(backdrop + 1).ToList() : touchables;
            for (int i = 0; i < compared.Count; i++)
                for (int j = i + 1; j < compared.Count; j++)
                {
                    var (a, b) = (compared[i], compared[j]);
                    if (a.Path.StartsWith(b.Path + "/", StringComparison.Ordinal) || b.Path.StartsWith(a.Path + "/", StringComparison.Ordinal)) continue;
                    if (a.World && b.World) continue;
                    if (a.World == b.World && Root(a.Path) != Root(b.Path)) continue;
                    if (Overlap(a.Rect, b.Rect) is { W: > 2, H: > 2 } o) faults.Add($"{name}: {a.Path} and {b.Path} overlap by {o.W:0}x{o.H:0} px");
                }

            foreach (var o in objects)
            {
                string path = (string)o["path"]!;
                var r = RectOf(o);
                // A picture drawn in a UI rectangle keeps the proportions the design window gives it.
                // (A slider's track runs the window's width and its fill follows its value; an animation's squash is no stretch
                // by the window.)
                if (!IsWorld(o) && o["spriteSize"] is JsonArray z && o["keepsAspect"] is JsonValue k && !k.GetValue<bool>() && r.W >= 4 && r.H >= 4
                    && !sliders.Any(sl => (path + "/").StartsWith(sl, StringComparison.Ordinal)) && o["scale"] is JsonArray sc)
                {
                    float squash = (float)sc[0]!.GetValue<double>() / Math.Max(1e-4f, (float)sc[1]!.GetValue<double>());
                    float stretch = r.W / r.H / ((float)z[0]!.GetValue<double>() / (float)z[1]!.GetValue<double>()) / squash;
                    if (design) designStretch[step + path] = stretch;
                    else if (designStretch.TryGetValue(step + path, out var d) && Math.Abs(stretch / d - 1f) > 0.04f)
                        faults.Add($"{name}: the picture of {path} is stretched {stretch / d:0.00} times against the design window");
                }
                // An activity's pieces (what a child drags, the stickers) keep their size against the short side.
                if (path.StartsWith("ActivityRoot/activity/", StringComparison.Ordinal) && IsTouchable(o) && r.W >= 1 && o["scale"] is JsonArray ps)
                {
                    // Measured at the piece's own scale, so a wobble or a pick-up does not count.
                    float rel = Math.Min(r.W / Math.Max(1e-4f, Math.Abs((float)ps[0]!.GetValue<double>())),
                        r.H / Math.Max(1e-4f, Math.Abs((float)ps[1]!.GetValue<double>()))) / shortSide;
                    if (design) designPiece[step + path] = rel;
                    else if (designPiece.TryGetValue(step + path, out var d) && rel < 0.95f * d)
                        faults.Add($"{name}: {path} is {rel / d:0.00} of its size against the window's short side in the design window");
                }
                if (o["fontPixels"] is JsonValue f && !string.IsNullOrWhiteSpace((string?)o["text"]))
                {
                    float rel = (float)f.GetValue<double>() / shortSide;
                    if (design) designText[step + path] = rel;
                    else if (designText.TryGetValue(step + path, out var d) && rel < 0.95f * d)
                        faults.Add($"{name}: {path} \"{(string?)o["text"]}\" at {rel / d:0.00} of its design size");
                }
            }

            // The idle hint's hand is about the size of the tool it carries.
            var hand = objects.FirstOrDefault(o => ((string)o["path"]!).EndsWith("IdleHint/Hand", StringComparison.Ordinal));
            var tool = objects.FirstOrDefault(o => ((string)o["path"]!).EndsWith("IdleHint/Tool", StringComparison.Ordinal));
            if (hand != null && tool != null && RectOf(tool) is { W: > 1 } tr && RectOf(hand).H > 1.6f * Math.Max(tr.W, tr.H) + 2)
                faults.Add($"{name}: the idle hint's hand is {RectOf(hand).H:0} px tall for a tool of {Math.Max(tr.W, tr.H):0} px");

            foreach (var edge in FlatEdges(png))
                if (!(filmAspect is float fa && FilmReaches(edge, width, height, fa)))
                    faults.Add($"{name}: the {edge} edge of the window is one flat colour");
            if (more != null) foreach (var m in more(objects)) faults.Add($"{name}: {m}");
            // Every text drawn whole, inside the window, under nothing and on no other text.
            foreach (var (fault, _) in DrawnTextCheck.Faults(objects, width, height))
                faults.Add($"{name}: {fault}");

            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(Path.Combine(Folder, $"{language}-{step}-{width}x{height}.png"), png);
        }

        /// <summary>Whether a film of <paramref name="aspect"/>, fitted into the window, reaches the edge: what shows
        /// there is the film's own picture.</summary>
        static bool FilmReaches(string edge, int width, int height, float aspect) =>
            edge is "top" or "bottom" ? width / (float)height <= aspect + 0.01f : width / (float)height >= aspect - 0.01f;

        /// <summary>The edges whose outer strip (1 % of the window, at least 4 px) is nearly all one colour.</summary>
        static List<string> FlatEdges(byte[] png)
        {
            var (w, h, rgba) = new SkiaImageCodec().Decode(png);
            int sx = Math.Max(4, w / 100), sy = Math.Max(4, h / 100);
            var found = new List<string>();
            foreach (var (edge, x0, y0, x1, y1) in new[] { ("top", 0, 0, w, sy), ("bottom", 0, h - sy, w, h), ("left", 0, 0, sx, h), ("right", w - sx, 0, w, h) })
            {
                var counts = new Dictionary<int, int>();
                int n = 0;
                for (int y = y0; y < y1; y += 2)
                    for (int x = x0; x < x1; x += 2)
                    {
                        int i = (y * w + x) * 4;
                        // Colours a few levels apart count as one (compression-free, but gradients step slowly).
                        int key = (rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | rgba[i + 2] >> 3;
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                        n++;
                    }
                if (n > 0 && counts.Values.Max() > 0.97 * n) found.Add(edge);
            }
            return found;
        }

        static string Root(string path) => path.Split('/')[0];

        /// <summary>The part of a rectangle inside every mask above it (empty when none of it shows).</summary>
        static (float X, float Y, float W, float H) Clip(string path, (float X, float Y, float W, float H) r, List<(string Path, (float X, float Y, float W, float H) Rect)> masks)
        {
            foreach (var (m, mr) in masks)
            {
                if (!path.StartsWith(m + "/", StringComparison.Ordinal)) continue;
                float x0 = Math.Max(r.X, mr.X), y0 = Math.Max(r.Y, mr.Y);
                float x1 = Math.Min(r.X + r.W, mr.X + mr.W), y1 = Math.Min(r.Y + r.H, mr.Y + mr.H);
                r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            return r;
        }

        /// <summary>A control that can be touched, or an activity's object a child drags (a collider with behaviour).</summary>
        static bool IsTouchable(JsonObject o)
        {
            if (o["interactable"] is JsonValue v && v.GetValue<bool>()) return true;
            var components = o["components"]!.AsArray().Select(c => (string)c!).ToList();
            if (components.Contains("EventTrigger")) return true;
            return IsWorld(o) && components.Any(c => c.EndsWith("Collider2D", StringComparison.Ordinal))
                   && components.Any(c => c is not ("Transform" or "SpriteRenderer" or "Animator" or "ViewAnchor") && !c.EndsWith("Collider2D", StringComparison.Ordinal));
        }

        static bool IsWorld(JsonObject o) => !o["components"]!.AsArray().Any(c => (string?)c == "RectTransform");

        public static (float X, float Y, float W, float H) RectOf(JsonObject o)
        {
            var r = o["rect"]!.AsArray().Select(v => (float)v!.GetValue<double>()).ToArray();
            return (r[0], r[1], r[2], r[3]);
        }

        public static (float W, float H)? Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b)
        {
            float ix = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X);
            float iy = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
            return ix > 0 && iy > 0 ? (ix, iy) : null;
        }
    }
}
