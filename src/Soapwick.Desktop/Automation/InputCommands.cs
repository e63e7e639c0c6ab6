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
                var p = P(tap);
                input.Enqueue(f => Down(f, p));
                input.Enqueue(f => Up(f, p));
                return null;
            }
            if (o["drag"] is JsonArray drag)
            {
                var points = drag.Select(P).ToList();
                if (points.Count == 0) return "a drag needs at least one point";
                double seconds = o["seconds"]?.GetValue<double>() ?? 0.5;
                int moves = Math.Max(1, (int)Math.Round(seconds / frameSeconds));
                input.Enqueue(f => Down(f, points[0]));
                var last = points[0];
                for (int i = 1; i <= moves; i++)
                {
                    var p = Along(points, (float)i / moves);
                    var prev = last;
                    input.Enqueue(f =>
                    {
                        f.MousePosition = p;
                        f.MouseHeld[0] = true;
                        f.Touches.Add(new Touch(0, p == prev ? TouchPhase.Stationary : TouchPhase.Moved, p, p - prev));
                    });
                    last = p;
                }
                var end = points[^1];
                input.Enqueue(f => Up(f, end));
                return null;
            }
            if (o["key"] is { } key)
            {
                var name = key.GetValue<string>();
                var code = name == "back" ? KeyCode.Escape : Enum.TryParse<KeyCode>(name, true, out var k) ? k : KeyCode.None;
                if (code == KeyCode.None) return $"unknown key \"{name}\"";
                input.Enqueue(f => f.KeysPressed.Add(code));
                input.Enqueue(f => f.KeysReleased.Add(code));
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
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            return ex.Message;
        }
    }

    static void Down(InputFrame f, Vector2 p)
    {
        f.MousePosition = p;
        f.MousePressed[0] = true;
        f.Touches.Add(new Touch(0, TouchPhase.Began, p));
    }

    static void Up(InputFrame f, Vector2 p)
    {
        f.MousePosition = p;
        f.MouseReleased[0] = true;
        f.Touches.Add(new Touch(0, TouchPhase.Ended, p));
    }

    static Vector2 Along(IReadOnlyList<Vector2> points, float t)
    {
        if (points.Count == 1) return points[0];
        float scaled = t * (points.Count - 1);
        int i = Math.Min((int)scaled, points.Count - 2);
        return Vector2.Lerp(points[i], points[i + 1], scaled - i);
    }
}
