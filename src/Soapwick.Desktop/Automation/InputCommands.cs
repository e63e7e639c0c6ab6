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
            return new Vector2((float)a[0]!.GetValue<double>(), screenHeight - (float)a[1]!.GetValue<double>());
        }
        try
        {
            if (o["tap"] is { } tap)
            {
                input.Tap(P(tap));
                return null;
            }
            if (o["drag"] is JsonArray drag)
            {
                var points = drag.Select(P).ToList();
                if (points.Count == 0) return "a drag needs at least one point";
                input.Drag(points, o["seconds"]?.GetValue<double>() ?? 0.5, frameSeconds);
                return null;
            }
            if (o["key"] is { } key)
            {
                var name = key.GetValue<string>();
                var code = name == "back" ? KeyCode.Escape : Enum.TryParse<KeyCode>(name, true, out var k) ? k : KeyCode.None;
                if (code == KeyCode.None) return $"unknown key \"{name}\"";
                input.Key(code);
                return null;
            }
            if (o["touches"] is JsonArray touches)
            {
                var list = new List<Touch>();
                foreach (var t in touches)
                {
                    int finger = t?["finger"]?.GetValue<int>() ?? 0;
                    var phase = (t?["phase"]?.GetValue<string>() ?? "") switch
                    {
                        "began" => TouchPhase.Began, "moved" => TouchPhase.Moved, "stationary" => TouchPhase.Stationary,
                        "ended" => TouchPhase.Ended, "cancelled" or "canceled" => TouchPhase.Canceled,
                        var other => throw new FormatException($"unknown phase \"{other}\""),
                    };
                    list.Add(new Touch(finger, phase, P(t?["pos"])));
                }
                input.Enqueue(f =>
                {
                    f.Touches.AddRange(list);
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
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
