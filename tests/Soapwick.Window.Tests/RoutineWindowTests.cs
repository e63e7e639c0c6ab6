using System.Globalization;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// A brush-along in the real window at 1280x720, from the menu's button, with the test camera as the mirror and the
/// routine's clock ten times faster than real time: the zone changes at 30 s of routine time, the clock shows it,
/// and the finished routine is kept. Screenshots land in screenshots/ beside the test assembly.
/// </summary>
public class RoutineWindowTests
{
    const string Stage = "RoutineCanvas/PanelB/Stage/";

    [XvfbFact]
    public void A_brush_along_played_at_ten_times_speed_changes_zone_at_half_a_minute_and_is_kept_when_done()
    {
        using var xvfb = Xvfb.Start();
        using var app = ProgramUnderTest.App(xvfb.Display, "MainScene", extra:
            ["--screen", "1280x720", "--routine-speed", "10", "--grant", "camera", "--camera", "test"]);
        app.WaitUntil(() => app.IsInteractable("MainScroll/BrushAlongBtn"), 60, "the menu's brush-along button");
        // The first start's consent dialogs come a moment after the menu shows.
        Poll.TryUntil(() => app.Get("dialogs")["dialogs"]!.AsArray().Count > 0, TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(100));
        app.DismissDialogs();
        app.TapCentre("MainScroll/BrushAlongBtn");
        app.WaitForScene("BrushAlongScene", 30);
        app.WaitUntil(() => app.IsActive("RoutineCanvas/Clock"), 10, "the clock");

        float GlowX() { var r = app.RectOf(Stage + "Teeth/ZoneGlow"); return r[0] + r[2] / 2; }
        float ChartMiddle() { var r = app.RectOf(Stage + "Teeth"); return r[0] + r[2] / 2; }
        int SecondsLeft()
        {
            var text = (string)app.Find("RoutineCanvas/Clock")!["text"]!;
            var parts = text.Split(':');
            return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        int first = SecondsLeft();
        Assert.InRange(first, 91, 120);
        Assert.True(GlowX() < ChartMiddle(), "the first zone is on the left");
        app.WaitUntil(() => app.IsActive("RoutineCanvas/PanelA/Stage/Mirror/Picture"), 10, "the mirror picture");
        Save(app, "brush-along-1-first-zone.png");

        app.WaitUntil(() => GlowX() > ChartMiddle(), 10, "the glow on the second zone");
        int second = SecondsLeft();
        Assert.InRange(second, 60, 90);
        Save(app, "brush-along-2-second-zone.png");

        long since = app.LogNext();
        app.WaitUntil(() => app.IsActive("RoutineCanvas/EndSheet"), 20, "the end of the brush-along");
        Assert.Equal(0, SecondsLeft());
        Assert.True(app.WaitForLog("Routine kept: brush, 120 s, finished", since), app.Output);
        app.WaitAppSeconds(0.8, "the end sheet to show");
        Save(app, "brush-along-3-end.png");
    }

    static void Save(ProgramUnderTest app, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), app.Screenshot());
    }
}
