using System.Globalization;
using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>
/// The memory soak: from the main menu into an activity or the camera and
/// back, over and over, with the program's memory after each return to the menu.
/// </summary>
sealed class RoundTrips(ISoakTarget target, int seed, TextWriter output)
{
    // The videos are left out: without the maker's services beside the program they are not downloaded, and the
    // video scene goes straight back to the menu.
    static readonly string[] Destinations = ["GameHandwash", "GameBath", "GameTeeth", "GameSticker", "CameraBtn"];
    readonly Random random = new(seed);
    public List<long> MemoryAfterReturn { get; } = new();
    public List<string> Errors { get; } = new();

    public void Run(int trips)
    {
        WaitFor("MainScene", 60);
        target.Advance(2);
        for (int i = 0; i < trips && target.Crash == null; i++)
        {
            var scene = target.Scene();
            var choices = ((JsonArray)scene["objects"]!).OfType<JsonObject>()
                .Where(o => Destinations.Contains((string?)o["name"]) && (bool?)o["interactable"] == true && o["rect"] is JsonArray).ToList();
            if (choices.Count == 0) throw new InvalidOperationException("no enabled activity, video or camera button on the main menu");
            var pick = choices[random.Next(choices.Count)];
            var r = (JsonArray)pick["rect"]!;
            var tap = new JsonObject { ["tap"] = new JsonArray((double)r[0]! + (double)r[2]! / 2, (double)r[1]! + (double)r[3]! / 2) };
            // Something may cover the menu for a moment (a popup, a dialog): answered, and the tap tried again.
            for (int attempt = 0; attempt < 4 && (string?)target.Scene()["scene"] == "MainScene"; attempt++)
            {
                AnswerDialogs();
                target.Input((JsonObject)tap.DeepClone());
                try { WaitForOther("MainScene", 5); }
                catch (TimeoutException) when (attempt < 3) { output.WriteLine($"  the tap on {(string?)pick["name"]} changed nothing; again"); }
            }
            target.Advance(3);
            AnswerDialogs();
            target.Input(new JsonObject { ["key"] = "back" });
            WaitFor("MainScene", 20);
            target.Advance(2);
            long bytes = target.MemoryBytes;
            MemoryAfterReturn.Add(bytes);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round trip {i + 1,3} via {(string?)pick["name"],-12} memory {bytes / 1048576.0,7:0.0} MB"));
        }
        foreach (var (text, error) in target.NewLogLines()) if (error) Errors.Add(text);
    }

    void AnswerDialogs()
    {
        foreach (var d in target.Dialogs().OfType<JsonObject>())
            if (d["buttons"] is JsonArray { Count: > 0 } b) target.PressDialog((int)d["id"]!, (string)b[0]!);
    }

    void WaitFor(string name, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.25)
        {
            if ((string?)target.Scene()["scene"] == name) return;
            AnswerDialogs();
            target.Advance(0.25);
        }
        throw new TimeoutException($"scene {name} did not come within {seconds} s");
    }

    void WaitForOther(string name, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.25)
        {
            if ((string?)target.Scene()["scene"] != name) return;
            target.Advance(0.25);
        }
        throw new TimeoutException($"the scene did not change from {name} within {seconds} s");
    }
}
