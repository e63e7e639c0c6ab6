/*
 * Drives the running program from outside: the test reads the scene and the dialogs as JSON, posts
 * taps and button presses, and judges the outcome by screenshots and by the PNG on disk. The steps
 * depend on their order, since each starts from the state the one before left, so a wait stands
 * between an action and whatever relies on it. The small helpers ask the program afresh at each
 * call, which is what lets the waits poll them.
 */
using System.Text.Json.Nodes;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// The photo-frame camera in the real window: from the main menu's camera button through the permission dialog to
/// the moving test picture inside a frame, then a photo that lands in a temporary picture folder (named by the
/// desktop's user-dirs.dirs) and shows the frame's own art where the frame is. Screenshots go to screenshots/.
/// </summary>
public class CameraWindowTests
{
    [XvfbFact]
    public void A_photo_taken_from_the_menu_shows_the_frame_and_lands_in_the_picture_folder()
    {
        using var xvfb = Xvfb.Start();
        var home = TempFolder.Create("soapwick-camera-home");
        // The program is declared inside this block, so it is disposed before the finally deletes
        // the folder it writes to; the display, declared outside, outlives both.
        try
        {
            var pictures = Path.Combine(home, "Bilder");
            Directory.CreateDirectory(Path.Combine(home, "config"));
            // Only the config folder is created here: the picture folder does not exist yet, and
            // its unusual name shows that the program read this file.
            File.WriteAllText(Path.Combine(home, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
            using var app = ProgramUnderTest.App(xvfb.Display, "MainScene",
                new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = Path.Combine(home, "config") });

            WaitFor(() => Find(app, "MainScroll/CameraBtn") != null, 60, "the main menu", app);
            Tap(app, Centre(app, "MainScroll/CameraBtn"));
            WaitFor(() => Dialogs(app).Count > 0, 15, "the camera permission dialog", app);
            var dialog = Dialogs(app)[0]!;
            Assert.Contains("take pictures", (string?)dialog["message"]);
            Assert.True(app.Post($"dialogs/{(int)dialog["id"]!}/press", "{\"button\":\"Allow\"}").IsSuccessStatusCode);

            // The scene's name alone is not enough, as the picture may not be playing yet. The log
            // is searched from its start, so a line written before this wait counts too.
            WaitFor(() => (string?)app.Get("scene")["scene"] == "CameraScene" && app.WaitForLog("Camera Test camera playing", 0, 0.1), 30, "the camera scene", app);
            var mask = Rect(app, "Canvas/mask");
            // The test picture moves: the same place inside the frame differs between two screenshots.
            app.WaitAppSeconds(1.5, "the preview to run");
            var first = Screenshot(app, "camera-1-preview.png");
            int changed = 0;
            // Every poll compares with the same first screenshot. One counted pixel stands for a
            // 2x2 block, so 500 of them cover about 2000 pixels of the window.
            WaitFor(() => (changed = CountDifferent(first, Screenshot(app, "camera-2-preview-later.png"), mask)) > 500, 10,
                "more than 500 pixels of the picture changing after the first screenshot", app);

            Tap(app, Centre(app, "Canvas/SideBar/NextFrameBtn"));
            WaitFor(() => IsActive(app, "Canvas/mask/Frames/frame_2"), 10, "the next frame", app);
            // Going back leaves frame_1 showing, the art the photo is compared with at the end.
            Tap(app, Centre(app, "Canvas/SideBar/PrevFrameBtn"));
            WaitFor(() => IsActive(app, "Canvas/mask/Frames/frame_1"), 10, "the frame before", app);

            Tap(app, Centre(app, "Canvas/SideBar/CaptureBtn"));
            app.WaitFrames(3); // the flash, a moment after the press
            Screenshot(app, "camera-3-flash.png");
            var album = Path.Combine(pictures, "Soapwick");
            // The folder is checked first because GetFiles throws when it is missing.
            WaitFor(() => Directory.Exists(album) && Directory.GetFiles(album, "*.png").Length == 1, 20, "the photo in the album", app);
            WaitFor(() => app.Get("dialogs")["toasts"]!.AsArray().Any(t => (string?)t!["text"] == "Photo saved!"), 10, "the toast", app);
            Assert.False(Find(app, "Canvas/SideBar/CaptureBtn")!["interactable"]!.GetValue<bool>());

            var png = File.ReadAllBytes(Directory.GetFiles(album, "*.png")[0]);
            var codec = new SkiaImageCodec();
            var (w, h, photo) = codec.Decode(png);
            // Byte 25 is the PNG header's colour type: 8 signature bytes, 8 of chunk length and
            // type, 8 of width and height, 1 of bit depth.
            Assert.Equal(2, png[25]); // RGB, no alpha
            Assert.Equal(((int)mask[2], (int)mask[3]), (w, h));
            // The middle of the frame's top band is a plain stripe of the frame's colour in its art.
            var (fw, fh, art) = codec.Decode(File.ReadAllBytes(Path.Combine(ProgramUnderTest.RepositoryRoot, "content", "gamescenes", "camera", "images", "frame_1.png")));
            // The point is chosen in the art's pixels and scaled to the photo's: with art twice
            // the photo's size, row 60 is read at row 30.
            int ax = fw / 2, ay = 60, px = ax * w / fw, py = ay * h / fh;
            for (int c = 0; c < 3; c++)
                Assert.InRange(photo[(py * w + px) * 4 + c], art[(ay * fw + ax) * 4 + c] - 24, art[(ay * fw + ax) * 4 + c] + 24);
        }
        finally { TempFolder.Delete(home); }
    }

    static JsonObject? Find(ProgramUnderTest app, string path) =>
        app.Get("scene")["objects"]!.AsArray().Select(o => o!.AsObject()).FirstOrDefault(o => (string?)o["path"] == path);

    /// <summary>
    /// An object that is not in the scene counts as inactive, so a wait goes on instead of failing.
    /// </summary>
    static bool IsActive(ProgramUnderTest app, string path) => Find(app, path)?["active"]?.GetValue<bool>() == true;

    static float[] Rect(ProgramUnderTest app, string path) => app.RectOf(path);

    static (float X, float Y) Centre(ProgramUnderTest app, string path)
    {
        var r = app.RectOf(path);
        return (r[0] + r[2] / 2, r[1] + r[3] / 2);
    }

    static JsonArray Dialogs(ProgramUnderTest app) => app.Get("dialogs")["dialogs"]!.AsArray();

    static void Tap(ProgramUnderTest app, (float X, float Y) p) =>
        Assert.True(app.Post("input", $"{{\"tap\":[{p.X},{p.Y}]}}").IsSuccessStatusCode);

    static (int W, int H, byte[] Rgba) Screenshot(ProgramUnderTest app, string name)
    {
        var png = app.Screenshot();
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // Written before decoding, so the file is there to look at even if decoding fails.
        File.WriteAllBytes(Path.Combine(dir, name), png);
        return new SkiaImageCodec().Decode(png);
    }

    /// <summary>Pixels inside <paramref name="r"/> (top-left origin) that differ clearly between two screenshots.</summary>
    static int CountDifferent((int W, int H, byte[] Rgba) a, (int W, int H, byte[] Rgba) b, float[] r)
    {
        int n = 0;
        for (int y = (int)r[1]; y < (int)(r[1] + r[3]) && y < a.H; y += 2)
            for (int x = (int)r[0]; x < (int)(r[0] + r[2]) && x < a.W; x += 2)
            {
                // One index serves both pictures, so they must be of equal size.
                int i = (y * a.W + x) * 4;
                // The three colour differences are summed and alpha is ignored: 20 in each channel
                // makes 60 and does not count, 21 in each makes 63 and does.
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60) n++;
            }
        return n;
    }

    static void WaitFor(Func<bool> condition, double seconds, string what, ProgramUnderTest app)
    {
        app.WaitUntil(condition, seconds, what);
    }
}
