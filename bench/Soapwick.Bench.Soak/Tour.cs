using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>
/// The walk before the random part, so that every run covers every scene whatever the dice say: through the consent
/// sheet of a first start as a user goes (each box ticked once, then confirm), to the main menu, then from the menu
/// into each activity, a video, the camera and the more-apps page and back. What it could not reach is listed in
/// <see cref="Missed"/>; the monkey counts errors and stuck periods meanwhile as in its random part.
/// </summary>
sealed class Tour(ISoakTarget target, Monkey monkey, TextWriter output)
{
    // Menu button and the scene it opens. One video stands for the four: they share one scene.
    static readonly (string Button, string Scene)[] Destinations =
    [
        ("GameHandwash", "GameScene"), ("GameBath", "GameScene"), ("GameTeeth", "GameScene"), ("GameSticker", "GameScene"),
        ("Video1", "VideoScene"), ("CameraBtn", "CameraScene"), ("MoreAppsBtn", "MoreAppsScene"),
    ];
    // A wait gives up only when both have passed: app time can run ahead of a worker thread on a busy machine.
    const double AppSecondsLimit = 40;
    const double WallSecondsLimit = 60;

    public List<string> Missed { get; } = new();
    public HashSet<string> Visited { get; } = new();

    public void Run()
    {
        if (!ToMainMenu())
        {
            Missed.Add("MainScene (from the start, through the consent sheet)");
            return;
        }
        Visited.Add("MainScene");
        foreach (var (button, scene) in Destinations)
        {
            if (target.Crash != null) break;
            if (!Visit(button, scene)) Missed.Add($"{scene} (through {button})");
            if (!ToMainMenu())
            {
                Missed.Add($"MainScene (back from {scene})");
                return;
            }
        }
    }

    /// <summary>Goes to the main menu: through the consent sheet when it shows, with the back key from elsewhere.</summary>
    bool ToMainMenu()
    {
        var deadline = new Deadline(target);
        bool ticked = false;
        while (!deadline.Passed)
        {
            var scene = Look();
            if (SceneName(scene) == "MainScene" && !Covered(scene)) return true;
            AnswerDialogs();
            var ticks = Controls(scene).Where(o => Path(o).EndsWith("/check_btn", StringComparison.Ordinal)).ToList();
            if (ticks.Count > 0 && !ticked)
            {
                // The sheet's boxes start unticked; one tap each ticks them all.
                foreach (var box in ticks) TapCentre(box);
                ticked = true;
            }
            else if (Controls(scene).FirstOrDefault(o => Path(o).EndsWith("/ok_btn", StringComparison.Ordinal)) is { } confirm) TapCentre(confirm);
            else if (Controls(scene).FirstOrDefault(o => Path(o).StartsWith("kidsLock/", StringComparison.Ordinal) && Path(o).EndsWith("/Btn_Close", StringComparison.Ordinal)) is { } close) TapCentre(close);
            else if (SceneName(scene) is not ("Intro" or "SplashScene" or "MainScene") && deadline.AppSeconds > 3) Back();
            target.Advance(0.5);
        }
        output.WriteLine(F($"[{target.AppTime,7:0.0}s] tour: the main menu did not come; last scene \"{SceneName(target.Scene())}\""));
        return false;
    }

    /// <summary>Taps a menu button (once it can be tapped) and waits for its scene; lingers there a moment.</summary>
    bool Visit(string button, string sceneName)
    {
        var deadline = new Deadline(target);
        while (!deadline.Passed)
        {
            var scene = Look();
            if (SceneName(scene) == sceneName)
            {
                Visited.Add(sceneName);
                output.WriteLine(F($"[{target.AppTime,7:0.0}s] tour: {sceneName} through {button}"));
                target.Advance(3);
                AnswerDialogs();
                return true;
            }
            AnswerDialogs();
            if (SceneName(scene) == "MainScene" && !Covered(scene)
                && Controls(scene).FirstOrDefault(o => (string?)o["name"] == button) is { } control)
            {
                TapCentre(control);
                // The menu plays its button's animation before it changes scene.
                target.Advance(1);
            }
            else target.Advance(0.5);
        }
        output.WriteLine(F($"[{target.AppTime,7:0.0}s] tour: {sceneName} did not open through {button}; last scene \"{SceneName(target.Scene())}\""));
        return false;
    }

    JsonObject Look()
    {
        var scene = target.Scene();
        monkey.Observe(scene);
        return scene;
    }

    void AnswerDialogs()
    {
        // The first button is the yes of this app's dialogs (allow the camera, agree to reminders).
        foreach (var d in target.Dialogs().OfType<JsonObject>())
            if (d["buttons"] is JsonArray { Count: > 0 } b) target.PressDialog((int)d["id"]!, (string)b[0]!);
    }

    // A sheet or gate over the menu: anything interactable that is not the menu's own.
    static bool Covered(JsonObject scene) => Controls(scene).Any(o => !Path(o).StartsWith("MainScroll/", StringComparison.Ordinal));

    static string SceneName(JsonObject scene) => (string?)scene["scene"] ?? "";

    static string Path(JsonObject o) => (string?)o["path"] ?? "";

    static IEnumerable<JsonObject> Controls(JsonObject scene) => Monkey.Interactables(scene);

    void TapCentre(JsonObject o)
    {
        var r = (JsonArray)o["rect"]!;
        monkey.Send(new JsonObject { ["tap"] = new JsonArray((double)r[0]! + (double)r[2]! / 2, (double)r[1]! + (double)r[3]! / 2) });
        target.Advance(0.1);
    }

    void Back()
    {
        monkey.Send(new JsonObject { ["key"] = "back" });
        target.Advance(0.1);
    }

    sealed class Deadline(ISoakTarget target)
    {
        readonly double appStart = target.AppTime;
        readonly Stopwatch wall = Stopwatch.StartNew();
        public double AppSeconds => target.AppTime - appStart;
        public bool Passed => target.Crash != null || target.Quit || (AppSeconds > AppSecondsLimit && wall.Elapsed.TotalSeconds > WallSecondsLimit);
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
