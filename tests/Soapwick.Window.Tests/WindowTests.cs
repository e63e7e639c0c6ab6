/*
 * Drives the demo scene in a real window, through the program's HTTP interface and, where xdotool
 * is installed, with a real pointer. The tests share one program through WindowSession, so the
 * pointer's place, the log and open dialogs carry over from one test to the next. For that reason
 * a test takes a mark with LogNext before it acts and looks only at later lines. Rectangles come
 * as x, y, width and height in window pixels and are used for taps as well as for reading
 * screenshots.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

public class WindowTests(WindowSession session) : IClassFixture<WindowSession>
{
    /// <summary>
    /// The first use starts the display and the program; later uses get the same ones.
    /// </summary>
    ProgramUnderTest Program => session.Program;

    [XvfbFact]
    public void The_program_starts_and_the_scene_lists_the_demo_objects()
    {
        var scene = Program.Get("scene");
        Assert.Equal("Demo", (string?)scene["scene"]);
        Assert.True(scene["frame"]!.GetValue<double>() > 0);
        var objects = scene["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();
        var paths = objects.Select(o => (string)o["path"]!).ToList();
        foreach (var p in new[] { "Main Camera", "EventSystem", "Canvas/DemoButton", "Canvas/Toggle/Checkmark", "Canvas/Slider", "Canvas/Dropdown",
                     "Canvas/Row/Swatch3", "Canvas/ScrollView/Viewport/Content/Cell11", "Canvas/Trigger", "Canvas/Photo" })
            Assert.Contains(p, paths);
        // Depth first: a parent right before its first child.
        Assert.Equal(paths.IndexOf("Canvas/DemoButton") + 1, paths.IndexOf("Canvas/DemoButton/Label"));
        // Single also fails when two objects have the same path, which would make lookups by path
        // ambiguous.
        var button = objects.Single(o => (string?)o["path"] == "Canvas/DemoButton");
        Assert.Contains("Button", button["components"]!.AsArray().Select(c => (string?)c));
        Assert.True(button["interactable"]!.GetValue<bool>());
        Assert.Equal("Press me", (string?)objects.Single(o => (string?)o["path"] == "Canvas/DemoButton/Label")["text"]);
        // Inactive objects are listed too, with active set to false, so a missing entry does not
        // stand for a hidden object.
        Assert.False(objects.Single(o => (string?)o["path"] == "Canvas/Dropdown/Template")["active"]!.GetValue<bool>());
        Assert.Null(objects.Single(o => (string?)o["path"] == "Main Camera")["rect"]);
    }

    [XvfbFact]
    public void A_buttons_pixels_in_the_screenshot_are_where_its_rectangle_says()
    {
        // A pointer another test left over the button would show it in its highlighted tint.
        if (Xvfb.Find("xdotool") != null)
        {
            // Into the window's top-left corner, clear of every control: outside the window the last position stays.
            var geometry = session.XdoTool("search", "--sync", "--name", "^Soapwick$", "getwindowgeometry", "--shell");
            // The --shell output has one NAME=value pair a line, so "X=10" becomes the entry X
            // with the value 10; lines of another form are dropped.
            var at = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            session.XdoTool("mousemove", (int.Parse(at["X"], CultureInfo.InvariantCulture) + 4).ToString(CultureInfo.InvariantCulture), (int.Parse(at["Y"], CultureInfo.InvariantCulture) + 4).ToString(CultureInfo.InvariantCulture));
            // The move is read in a frame, then the tint fades back in app time.
            Program.WaitAppSeconds(0.5, "the button's tint to fade back");
        }
        // Read after the pointer has been moved away, and together with the screenshot, so both
        // describe the same state.
        var r = Program.RectOf("Canvas/DemoButton");
        var png = Program.Screenshot();
        var (w, h, rgba) = new SkiaImageCodec().Decode(png);
        // The rectangle's values are used directly as pixel positions below, so the picture must
        // have the window's size unscaled.
        Assert.Equal((1560, 720), (w, h));
        (int R, int G, int B) At(float x, float y)
        {
            // Four bytes a pixel, row by row: at a width of 1560 the pixel (10, 2) starts at (2 *
            // 1560 + 10) * 4 = 12520.
            int i = ((int)y * w + (int)x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        // Each channel may be off by 8, which allows for blending and rounding but still tells the
        // two colours apart.
        bool Near((int R, int G, int B) c, (int R, int G, int B) want) =>
            Math.Abs(c.R - want.R) <= 8 && Math.Abs(c.G - want.G) <= 8 && Math.Abs(c.B - want.B) <= 8;
        var blue = (0x2E, 0x9B, 0xD6);
        var sky = (0xCF, 0xEF, 0xFF);
        // Just inside each corner is the button's blue; just outside each edge is the background.
        foreach (var (x, y) in new[] { (r[0] + 3, r[1] + 3), (r[0] + r[2] - 4, r[1] + 3), (r[0] + 3, r[1] + r[3] - 4), (r[0] + r[2] - 4, r[1] + r[3] - 4) })
            Assert.True(Near(At(x, y), blue), $"inside at {x},{y}: {At(x, y)}");
        // Position plus width is already the first pixel outside, hence the uneven offsets. A
        // button at 100 with a width of 200 covers 100 to 299: 103 and 296 lie 3 pixels inside its
        // edges, 97 and 302 lie 3 pixels outside.
        foreach (var (x, y) in new[] { (r[0] - 3, r[1] + r[3] / 2), (r[0] + r[2] + 2, r[1] + r[3] / 2), (r[0] + r[2] / 2, r[1] - 3), (r[0] + 10, r[1] + r[3] + 2) })
            Assert.True(Near(At(x, y), sky), $"outside at {x},{y}: {At(x, y)}");
    }

    [XvfbFact(AlsoNeeds = "xdotool")]
    public void Xdotool_clicks_on_the_button_fire_its_listener_held_or_quick()
    {
        var r = Program.RectOf("Canvas/DemoButton");
        var geometry = session.XdoTool("search", "--sync", "--name", "^Soapwick$", "getwindowgeometry", "--shell");
        var values = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        // xdotool moves the pointer in screen coordinates, so the window's position is added to
        // the button's centre within the window.
        int x = int.Parse(values["X"], CultureInfo.InvariantCulture) + (int)(r[0] + r[2] / 2), y = int.Parse(values["Y"], CultureInfo.InvariantCulture) + (int)(r[1] + r[3] / 2);
        long since = Program.LogNext();
        session.XdoTool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Program.WaitFrames(2); // the pointer is over the button before it goes down
        session.XdoTool("mousedown", "1");
        Poll.Hold(150); // a held press, down for more than a frame
        session.XdoTool("mouseup", "1");
        Assert.True(Program.WaitForLog("Demo: DemoButton clicked", since), Program.Output);

        // Clicks whose press and release reach the window inside one frame (a touchpad tap) count too.
        long quick = Program.LogNext();
        // A fresh mark was taken above, so the held click before it is not counted among these
        // three.
        for (int i = 0; i < 3; i++)
        {
            session.XdoTool("click", "1");
            Program.WaitFrames(2); // each click read in a frame of its own
        }
        // Counts over the log since the mark at each call, so it can be polled.
        int Clicks() => Program.Get($"log?since={quick}")["lines"]!.AsArray().Count(l => ((string?)l)!.Contains("Demo: DemoButton clicked", StringComparison.Ordinal));
        Program.WaitUntil(() => Clicks() >= 3, 10, "three clicks logged");
        // The wait accepts three or more; this check then catches a click that fired the listener
        // twice.
        Assert.Equal(3, Clicks());
    }

    [XvfbFact]
    public void Dialogs_and_toasts_show_through_the_interface_and_a_pressed_button_calls_back()
    {
        var alert = Program.RectOf("Canvas/AlertButton");
        // Marked before the tap, so the answer logged after the button press is sure to lie behind
        // it.
        long since = Program.LogNext();
        Assert.Equal(HttpStatusCode.OK, Program.Post("input", $"{{\"tap\":[{alert[0] + alert[2] / 2},{alert[1] + alert[3] / 2}]}}").StatusCode);
        var dialogs = Program.Get("dialogs")["dialogs"]!.AsArray();
        // Fails if another dialog is open as well, so a test that opens one has to answer it
        // before it ends.
        var dialog = Assert.Single(dialogs)!.AsObject();
        Assert.Equal("Wash your hands?", (string?)dialog["title"]);
        Assert.Equal(["Yes", "Later"], dialog["buttons"]!.AsArray().Select(b => (string?)b));
        int id = dialog["id"]!.GetValue<int>();
        // An unknown button is refused and leaves the dialog open; the press on "Later" that
        // follows still succeeds.
        Assert.Equal(HttpStatusCode.NotFound, Program.Post($"dialogs/{id}/press", "{\"button\":\"Maybe\"}").StatusCode);
        Assert.Equal(HttpStatusCode.OK, Program.Post($"dialogs/{id}/press", "{\"button\":\"Later\"}").StatusCode);
        // The answer is the button's index counted from 0: "Yes" is 0 and "Later" is 1.
        Assert.True(Program.WaitForLog("Demo: dialog answered 1", since));

        var toast = Program.RectOf("Canvas/ToastButton");
        Program.Post("input", $"{{\"tap\":[{toast[0] + toast[2] / 2},{toast[1] + toast[3] / 2}]}}");
        var toasts = Program.Get("dialogs")["toasts"]!.AsArray();
        // Looks for the toast among those listed and does not demand that it be the only one.
        Assert.Contains(toasts, t => (string?)t!["text"] == "Bubbles!" && t["long"]!.GetValue<bool>() == false);
    }

    [XvfbFact]
    public void Bad_input_is_refused_with_a_reason()
    {
        var bad = Program.Post("input", "{\"wave\":true}");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // The refusal has to name an action that is accepted, so the sender can correct the
        // request.
        Assert.Contains("tap", Program.ReadBody(bad));
        // Valid JSON with the wrong shape, one coordinate instead of two, is refused just like
        // text that is not JSON.
        Assert.Equal(HttpStatusCode.BadRequest, Program.Post("input", "{\"tap\":[1]}").StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, Program.Post("input", "not json").StatusCode);
        // A number, a bare array and a null are malformed bodies and give 400, whereas a
        // well-formed name that no button has gives 404.
        foreach (var press in new[] { "{\"button\":5}", "[\"Yes\"]", "{\"button\":null}" })
            Assert.Equal(HttpStatusCode.BadRequest, Program.Post("dialogs/1/press", press).StatusCode);
    }

    [XvfbFact(NeedsOtherAddress = true)]
    public void The_interface_listens_on_loopback_only()
    {
        var other = Network.OtherAddress()!;
        // Makes sure that the program is running and answers on loopback; otherwise the failed
        // connection below would prove nothing.
        _ = Program.Get("scene");
        using var client = new TcpClient();
        // Uses the same port as the request above, so only the address differs.
        Assert.ThrowsAny<SocketException>(() => client.Connect(other, Program.Port));
    }
}
