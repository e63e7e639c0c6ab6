/*
 * Parses one JSON body into frames on a ScriptedInput. The automation server calls Queue on the
 * frame loop's thread, then waits until no frames are pending. Queue looks for tap, drag, key and
 * touches in that order and acts on the first it can use. P and Number refuse bad values by
 * throwing, which Queue turns into the error text it returns. Each branch parses all it needs
 * before it touches the input, so a refused body queues nothing.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>POST /input bodies turned into scripted input frames. Window pixels with the origin at the top-left come
/// in; the engine's screen has its origin at the bottom-left. A tap holds its press for one frame.</summary>
public static class InputCommands
{
    /// <summary>Queues the frames of <paramref name="body"/>; returns an error text for a body it does not understand.</summary>
    public static string? Queue(JsonNode? body, ScriptedInput input, int screenHeight, double frameSeconds)
    {
        if (body is not JsonObject o) return "expected a JSON object";
        Vector2 P(JsonNode? n)
        {
            if (n is not JsonArray a || a.Count != 2) throw new FormatException("a point is [x, y]");
            // Flips y to the engine's bottom-left origin: on a 720 pixel high screen, [10, 100]
            // becomes (10, 620).
            return new Vector2(Number(a[0], "a point is [x, y] of numbers"), screenHeight - Number(a[1], "a point is [x, y] of numbers"));
        }
        try
        {
            if (o["tap"] is { } tap)
            {
                input.Tap(P(tap));
                return null;
            }
            // A drag that is not an array falls through to the tests below, and so to the closing
            // "expected" text if none of them match.
            if (o["drag"] is JsonArray drag)
            {
                var points = drag.Select(P).ToList();
                if (points.Count == 0) return "a drag needs at least one point";
                double seconds = o["seconds"] is { } sec ? Number(sec, "\"seconds\" is a number") : 0.5;
                // The bounds include 0 and 600; without "seconds" the drag lasts 0.5.
                if (seconds is < 0 or > 600) return "\"seconds\" is from 0 to 600";
                input.Drag(points, seconds, frameSeconds);
                return null;
            }
            if (o["key"] is { } key)
            {
                // GetValue throws InvalidOperationException when the value is not a string, which
                // the catch below reports.
                var name = key.GetValue<string>();
                // By name only: a number would otherwise pass as whatever key code it happens to be.
                var code = name == "back" ? KeyCode.Escape
                    : Enum.GetNames<KeyCode>().FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase)) is { } known
                        ? Enum.Parse<KeyCode>(known) : KeyCode.None;
                if (code == KeyCode.None) return $"unknown key \"{name}\"";
                input.Key(code);
                return null;
            }
            if (o["touches"] is JsonArray touches)
            {
                var list = new List<Touch>();
                foreach (var t in touches)
                {
                    // A missing finger counts as finger 0, while a missing phase becomes "" and is
                    // refused as unknown.
                    int finger = t?["finger"]?.GetValue<int>() ?? 0;
                    if (finger is < 0 or > 9) return "a finger is 0 to 9";
                    var phase = (t?["phase"]?.GetValue<string>() ?? "") switch
                    {
                        "began" => TouchPhase.Began,
                        "moved" => TouchPhase.Moved,
                        "stationary" => TouchPhase.Stationary,
                        "ended" => TouchPhase.Ended,
                        "cancelled" or "canceled" => TouchPhase.Canceled,
                        var other => throw new FormatException($"unknown phase \"{other}\""),
                    };
                    list.Add(new Touch(finger, phase, P(t?["pos"])));
                }
                // The whole list goes into a single frame, so a gesture over several frames takes
                // several requests.
                input.Enqueue(f =>
                {
                    f.Touches.AddRange(list);
                    // Finger 0 also drives the mouse: its position in every phase, button 0 only
                    // when it begins or ends. The Any test settles whether finger 0 is in the
                    // list, whatever FirstOrDefault returns when nothing matches.
                    if (list.FirstOrDefault(t => t.FingerId == 0) is { } zero && list.Any(t => t.FingerId == 0))
                    {
                        f.MousePosition = zero.Position;
                        if (zero.Phase == TouchPhase.Began) f.MousePressed[0] = true;
                        if (zero.Phase is TouchPhase.Ended or TouchPhase.Canceled) f.MouseReleased[0] = true;
                    }
                });
                return null;
            }
            return "expected \"tap\", \"drag\", \"key\" or \"touches\"";
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return ex.Message;
        }
    }

    static float Number(JsonNode? n, string what)
    {
        // Rejects null, non-numbers, infinities and magnitudes of 1e7 or more, before the cast to
        // float.
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e7) return (float)d;
        throw new FormatException(what);
    }
}
