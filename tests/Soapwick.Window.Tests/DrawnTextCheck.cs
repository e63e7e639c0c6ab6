using System.Text.Json.Nodes;

namespace Soapwick.Window.Tests;

/// <summary>
/// Whether every text a screen shows is drawn whole and in the open, from what the program reports it drew
/// (<c>/scene?texts=1</c>: each text's lines after wrapping and alignment, its clip, what was drawn over it). A text
/// is drawn whole when its lines fit its rectangle (none wider, none reaching past its top or bottom by more than the
/// letters' own spill), no word is broken between its letters, and what a mask cuts off is only what its scroll view
/// scrolls to. It is in the open when nothing drawn after it hides its letters but its own control (an icon on its
/// button) and no text of another control lies on it. Texts behind a popup's backdrop, faded out or scrolled wholly out
/// of view are not looked at.
/// </summary>
public static class DrawnTextCheck
{
    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;

        public static Box Of(JsonNode? node) => node is JsonArray a
            ? new((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>(), (float)a[3]!.GetValue<double>())
            : default;

        public Box? Intersect(Box o)
        {
            float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
            return x1 > x0 && y1 > y0 ? new Box(x0, y0, x1 - x0, y1 - y0) : null;
        }

        public override string ToString() => $"[{X:0}, {Y:0}, {W:0}, {H:0}]";
    }

    sealed record Shown(string Path, string Text, Box Rect, Box[] Lines, Box[] Visible, float FontPixels);

    /// <summary>The faults of one screen, each naming the text's path and what it shows; the paths of the texts
    /// concerned come with each (one, or the two that overlap).</summary>
    public static List<(string Fault, string[] Paths)> Faults(IReadOnlyList<JsonObject> objects, int width, int height)
    {
        var faults = new List<(string, string[])>();
        var scrolls = objects.Where(o => o["scrolls"] is JsonArray).ToDictionary(o => (string)o["path"]!, o => o["scrolls"]!.AsArray());
        var shown = new List<Shown>();
        foreach (var o in objects)
        {
            if (o["textDrawn"] is not JsonObject d || o["active"]?.GetValue<bool>() != true) continue;
            string path = (string)o["path"]!, text = (string?)o["text"] ?? "";
            if (string.IsNullOrWhiteSpace(text) || d["alpha"]!.GetValue<double>() < 0.3) continue;
            var covers = d["coveredBy"]!.AsArray().Select(c => c!.AsObject()).ToList();
            // Behind a popup (its backdrop, seen or not, takes the window's touches) or a fade: not what the screen shows now.
            if (d["behind"] is JsonValue || covers.Any(c => c["fullWindow"]!.GetValue<bool>() && !Related(path, (string?)c["path"]))) continue;
            var lines = d["lines"]!.AsArray().Select(Box.Of).ToArray();
            var clip = d["clip"] is JsonArray ? Box.Of(d["clip"]) : (Box?)null;
            var visible = clip is Box cb ? lines.Select(l => l.Intersect(cb)).OfType<Box>().ToArray() : lines;
            if (lines.Length == 0 || visible.Length == 0) continue;
            var rect = Box.Of(o["rect"]);
            float font = o["fontPixels"] is JsonValue f ? (float)f.GetValue<double>() : lines.Max(l => l.H);
            var s = new Shown(path, text, rect, lines, visible, font);
            shown.Add(s);
            string name = $"{path} \"{Short(text)}\"";

            foreach (var fault in Fit(s, d["brokeWord"]!.GetValue<bool>()).Concat(InWindow(s, width, height)).Concat(Clipped(s, clip, scrolls)))
                faults.Add(($"{name} {fault}", [path]));
            foreach (var c in covers)
            {
                string? by = (string?)c["path"];
                float pixels = (float)c["pixels"]!.GetValue<double>();
                // A few pixels are a shadow's or a frame's edge touching the letters' boxes, not letters hidden.
                float area = visible.Sum(l => l.W * l.H);
                if (Related(path, by) || pixels < Math.Max(6, 0.03f * area)) continue;
                faults.Add(($"{name} lies under {by ?? "a dialog or toast"} ({100 * pixels / area:0} % of its letters' boxes hidden)", [path]));
            }
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (Related(a.Path, b.Path)) continue;
                var worst = a.Visible.SelectMany(la => b.Visible.Select(lb => la.Intersect(lb))).OfType<Box>()
                    .Where(x => x.W > 2 && x.H > 2).OrderByDescending(x => x.W * x.H).FirstOrDefault();
                if (worst.W > 0)
                    faults.Add(($"{a.Path} \"{Short(a.Text)}\" and {b.Path} \"{Short(b.Text)}\" overlap by {worst.W:0}x{worst.H:0} px", [a.Path, b.Path]));
            }
        return faults;
    }

    /// <summary>The lines against the text's own rectangle. A line's box runs from the font's ascent to its descent,
    /// higher and lower than most letters reach, so it may spill past the rectangle's top and bottom by 0.15 of the
    /// font size; a descender or an accent of a text that spills further crosses the box or band drawn for it.</summary>
    static IEnumerable<string> Fit(Shown s, bool brokeWord)
    {
        if (brokeWord) yield return $"has a word broken between its letters to fit {s.Rect.W:0} px";
        var r = s.Rect;
        float spill = Math.Max(2, 0.15f * s.FontPixels);
        var widest = s.Lines.MaxBy(l => l.W);
        if (widest.W > r.W + 2) yield return $"has a line {widest.W:0} px wide in a rectangle {r.W:0} px wide {r}";
        else if (s.Lines.Min(l => l.X) < r.X - 2 || s.Lines.Max(l => l.Right) > r.Right + 2)
            yield return $"has lines [{s.Lines.Min(l => l.X):0}..{s.Lines.Max(l => l.Right):0}] outside its rectangle {r}";
        float top = s.Lines.Min(l => l.Y), bottom = s.Lines.Max(l => l.Bottom);
        if (top < r.Y - spill || bottom > r.Bottom + spill)
            yield return $"has {s.Lines.Length} line(s) {bottom - top:0} px tall from y {top:0} to {bottom:0} in a rectangle {r.H:0} px tall {r}";
    }

    static IEnumerable<string> InWindow(Shown s, int width, int height)
    {
        foreach (var l in s.Visible)
            if (l.X < -1 || l.Y < -1 || l.Right > width + 1 || l.Bottom > height + 1)
            {
                yield return $"has a line at {l} outside the {width}x{height} window";
                yield break;
            }
    }

    /// <summary>What a mask cuts off a text is fine only along the axis its scroll view scrolls: it is scrolled to.</summary>
    static IEnumerable<string> Clipped(Shown s, Box? clip, Dictionary<string, JsonArray> scrolls)
    {
        if (clip is not Box c) yield break;
        var scroll = scrolls.Where(kv => s.Path.StartsWith(kv.Key + "/", StringComparison.Ordinal)).OrderByDescending(kv => kv.Key.Length)
            .Select(kv => kv.Value).FirstOrDefault();
        bool h = scroll?[0]?.GetValue<bool>() == true, v = scroll?[1]?.GetValue<bool>() == true;
        foreach (var l in s.Lines)
        {
            bool cutX = l.X < c.X - 1 || l.Right > c.Right + 1, cutY = l.Y < c.Y - 1 || l.Bottom > c.Bottom + 1;
            // A line wholly outside the clip is scrolled out of view along some axis; part of one shows only if cut.
            if (l.Intersect(c) is null) continue;
            if ((cutX && !h) || (cutY && !v))
            {
                yield return $"is cut by its mask {c} at line {l}" + (scroll == null ? "" : " (its scroll view does not scroll that way)");
                yield break;
            }
        }
    }

    /// <summary>One is the other's own control or part of it (a label on its button, an icon in its label).</summary>
    static bool Related(string a, string? b) =>
        b != null && (a == b || a.StartsWith(b + "/", StringComparison.Ordinal) || b.StartsWith(a + "/", StringComparison.Ordinal));

    static string Short(string text)
    {
        var one = text.ReplaceLineEndings(" ");
        return one.Length <= 40 ? one : one[..40] + "…";
    }
}
