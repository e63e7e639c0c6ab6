/*
 * Runs round trips between the main menu and the destinations it can open, steering by scene
 * snapshots polled from the target. Each trip finds a button by object name, taps its centre until
 * the scene changes, presses back, waits for the menu and records the memory. The wait helpers
 * advance the target between polls, so their limits count advanced seconds, and they throw
 * TimeoutException when these run out. A run of zero trips only waits for the menu and collects
 * error lines, which the screenshot burst uses to get ready.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>
/// The memory soak: from the main menu into an activity, a song video or the camera and back, over and over, with the
/// program's memory after each return to the menu. The destinations are visited in turns, each turn in a seeded
/// random order, so every one of them is in the loop as often as the others.
/// </summary>
sealed class RoundTrips(ISoakTarget target, int seed, TextWriter output)
{
    /// <summary>
    /// These must match the object names in the main menu's snapshot exactly, since buttons are
    /// found by them.
    /// </summary>
    static readonly string[] Activities = ["GameHandwash", "GameBath", "GameTeeth", "GameSticker", "CameraBtn"];
    static readonly string[] Videos = ["Video1", "Video2", "Video3", "Video4"];
    readonly Random random = new(seed);
    readonly Queue<string> turn = new();
    /// <summary>
    /// One entry per completed trip, in order: index 4 is the fifth return, the baseline the caller
    /// measures growth from.
    /// </summary>
    public List<long> MemoryAfterReturn { get; } = new();
    public List<string> Errors { get; } = new();

    /// <param name="videos">Wait for the four song videos to be downloaded and take them into the loop.</param>
    public void Run(int trips, bool videos = false)
    {
        WaitFor("MainScene", 60);
        target.Advance(2);
        var destinations = Activities.ToList();
        if (videos)
        {
            WaitForButtons(Videos, 180);
            destinations.AddRange(Videos);
        }
        for (int i = 0; i < trips && target.Crash == null; i++)
        {
            var scene = target.Scene();
            var choices = ((JsonArray)scene["objects"]!).OfType<JsonObject>()
                .Where(o => destinations.Contains((string?)o["name"] ?? "") && (bool?)o["interactable"] == true && o["rect"] is JsonArray).ToList();
            if (choices.Count == 0) throw new InvalidOperationException("no enabled activity, video or camera button on the main menu");
            // Refilled only when empty, so a turn holds each destination once: five names, or nine
            // with videos.
            if (turn.Count == 0)
                foreach (var name in destinations.OrderBy(_ => random.Next())) turn.Enqueue(name);
            var wanted = turn.Dequeue();
            // If the wanted button is not enabled now, another enabled one is taken at random, and
            // the wanted name has used up its place in this turn.
            var pick = choices.FirstOrDefault(o => (string?)o["name"] == wanted) ?? choices[random.Next(choices.Count)];
            var r = (JsonArray)pick["rect"]!;
            // A rect is x, y, width, height: [100, 200, 300, 80] is tapped at (250, 240).
            var tap = new JsonObject { ["tap"] = new JsonArray((double)r[0]! + (double)r[2]! / 2, (double)r[1]! + (double)r[3]! / 2) };
            // Something may cover the menu for a moment (a popup, a dialog): answered, and the tap tried again.
            for (int attempt = 0; attempt < 4 && (string?)target.Scene()["scene"] == "MainScene"; attempt++)
            {
                AnswerDialogs();
                // A JsonNode can have only one parent, so each attempt sends a fresh copy and the
                // tap stays reusable.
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
                $"  round trip {i + 1,3} via {(string?)pick["name"],-12} memory {bytes / 1048576.0,7:0.0} MB{Breakdown(target.MemoryReport())}"));
        }
        foreach (var (text, error) in target.NewLogLines()) if (error) Errors.Add(text);
    }

    /// <summary>
    /// Native memory is resident minus managed committed: 300 MB resident with 120 MB committed
    /// gives 180 MB. Byte figures missing from the report count as zero; without a report nothing
    /// is appended.
    /// </summary>
    static string Breakdown(JsonObject? m)
    {
        if (m == null) return "";
        static double Mb(JsonNode? n) => ((long?)n ?? 0) / 1048576.0;
        return string.Create(CultureInfo.InvariantCulture,
            $" (managed heap {Mb(m["managed_heap"]),6:0.0} MB, committed {Mb(m["managed_committed"]),6:0.0} MB, native {Mb(m["resident"]) - Mb(m["managed_committed"]),6:0.0} MB; " +
            $"{(int?)m["gpu_textures"]} textures, {(int?)m["text_textures"]} texts, {(int?)m["sounds"]} sounds, {(int?)m["full_collections"]} full collections; " +
            $"allocated {Mb(m["managed_allocated"]):0} MB, large objects {Mb(m["generations"]?[3]):0.0} MB)");
    }

    void WaitForButtons(string[] names, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.5)
        {
            var ready = ((JsonArray)target.Scene()["objects"]!).OfType<JsonObject>()
                .Count(o => names.Contains((string?)o["name"]) && (bool?)o["interactable"] == true);
            // Counts matching objects, not distinct names, so the total must equal the number of
            // names exactly.
            if (ready == names.Length) return;
            AnswerDialogs();
            target.Advance(0.5);
        }
        throw new TimeoutException($"the buttons {string.Join(", ", names)} were not all ready within {seconds} s");
    }

    void AnswerDialogs()
    {
        // Presses the first button of each dialog and passes over dialogs without buttons.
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

    /// <summary>
    /// Leaves dialogs alone; the caller answers them before each tap.
    /// </summary>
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
