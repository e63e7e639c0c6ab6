using System.Text.Json.Nodes;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>GET /scene: every object of the loaded scenes, depth first in sibling order, with where it shows on the
/// window (pixels, top-left origin). What the objects are is read on the main thread (<see cref="Take"/>); the JSON is
/// made from it afterwards, off the frame loop, so a client asking often slows the frames it watches as little as it
/// can.</summary>
public static class SceneReport
{
    public static JsonObject Build(EngineRuntime runtime) => Take(runtime).ToJson();

    /// <summary>The facts of the report, read from engine state: call on the main thread.</summary>
    /// <param name="texts">Also what the last frame drew of each text (<see cref="DrawnTexts"/>): its lines, clip and what
    /// covers it.</param>
    public static Facts Take(EngineRuntime runtime, bool texts = false)
    {
        // Read before the canvases are brought up to date, so the lines are those of the frame on the screen.
        var drawn = texts ? DrawnTexts.Of(runtime.Module<UiModule>().LastFrame, runtime.Options.Host.TextMeasurer) : null;
        var behind = drawn != null ? Behind(drawn.Keys, runtime.Screen.Width, runtime.Screen.Height) : null;
        Canvas.ForceUpdateCanvases();
        var objects = new List<ObjectFacts>();
        int h = runtime.Screen.Height;
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    if (!o.IsDestroyed) objects.Add(Describe(o, h, drawn, behind));
        return new Facts(runtime.Scenes.ActiveSceneName, runtime.Clock.FrameCount, runtime.Clock.UnscaledTime, objects,
            runtime.Screen.Width, runtime.Screen.Height);
    }

    public sealed record Facts(string Scene, int Frame, double Time, IReadOnlyList<ObjectFacts> Objects, int ScreenWidth, int ScreenHeight)
    {
        public JsonObject ToJson() => new()
        {
            ["scene"] = Scene,
            ["frame"] = Frame,
            ["time"] = Time,
            ["screen"] = new JsonArray(ScreenWidth, ScreenHeight),
            ["objects"] = new JsonArray(Objects.Select(o => (JsonNode)o.ToJson()).ToArray()),
        };
    }

    public sealed record ObjectFacts(string Path, string Name, string Tag, bool Active, Rect? Rect, int ScreenHeight,
        IReadOnlyList<string> Components, string? Text, string? Sprite, bool? Interactable, float[]? SpriteSize = null,
        bool? KeepsAspect = null, float? FontPixels = null, System.Numerics.Vector3 Scale = default, DrawnTexts.Facts? Drawn = null,
        bool[]? Scrolls = null, string? Behind = null)
    {
        public JsonObject ToJson() => new()
        {
            ["path"] = Path,
            ["name"] = Name,
            ["tag"] = Tag,
            ["active"] = Active,
            ["rect"] = Rect is Rect r ? new JsonArray(Round(r.X), Round(ScreenHeight - r.YMax), Round(r.Width), Round(r.Height)) : null,
            ["components"] = new JsonArray(Components.Select(c => (JsonNode)JsonValue.Create(c)!).ToArray()),
            ["text"] = Text,
            ["sprite"] = Sprite,
            ["interactable"] = Interactable,
            ["spriteSize"] = SpriteSize is { } z ? new JsonArray(Round(z[0]), Round(z[1])) : null,
            ["keepsAspect"] = KeepsAspect,
            ["fontPixels"] = FontPixels is { } f ? Round(f) : null,
            // An animation's squash (a wobble) shows here, so it is not taken for a stretch by the window's shape.
            ["scale"] = new JsonArray(Math.Round(Scale.X, 3), Math.Round(Scale.Y, 3)),
            ["scrolls"] = Scrolls is { } sc ? new JsonArray(sc[0], sc[1]) : null,
            ["textDrawn"] = Drawn is { } d ? DrawnJson(d) : null,
        };

        JsonArray Box(Rect r) => new(Round(r.X), Round(ScreenHeight - r.YMax), Round(r.Width), Round(r.Height));

        JsonObject DrawnJson(DrawnTexts.Facts d) => new()
        {
            ["lines"] = new JsonArray(d.Lines.Select(l => (JsonNode)Box(l)).ToArray()),
            ["clip"] = d.Clip is Rect c ? Box(c) : null,
            ["wraps"] = d.Wraps,
            ["brokeWord"] = d.BrokeWord,
            ["alpha"] = Math.Round(d.Alpha, 3),
            ["behind"] = Behind,
            ["coveredBy"] = new JsonArray(d.CoveredBy.Select(c => (JsonNode)new JsonObject
            {
                ["path"] = c.Path, ["pixels"] = Math.Round(c.Pixels), ["fullWindow"] = c.FullWindow,
            }).ToArray()),
        };
    }

    static ObjectFacts Describe(SceneObject o, int screenHeight, Dictionary<SceneObject, DrawnTexts.Facts>? drawn,
        Dictionary<SceneObject, string>? behind)
    {
        var selectable = o.GetComponent<Selectable>();
        var image = o.GetComponent<Image>();
        var sprite = image?.Sprite ?? o.GetComponent<SpriteRenderer>()?.Sprite;
        var text = o.GetComponent<Text>();
        // A picture's own size and a text's size on the screen, so a client can tell a stretched picture or a shrunk text.
        float? fontPixels = text != null && o.GetComponentInParent<Canvas>() is { } canvas ? text.FontSize * canvas.ScaleFactor : null;
        return new ObjectFacts(o.Path, o.Name, o.Tag, o.ActiveInHierarchy, ScreenRect(o), screenHeight,
            o.Components.Select(c => c.GetType().Name).ToArray(), text?.Value, sprite?.ResourcePath,
            selectable == null ? null : selectable.IsInteractable(),
            sprite == null ? null : [sprite.TextureRect.Width, sprite.TextureRect.Height], image == null ? null : image.PreserveAspect || image.CoverRect, fontPixels,
            o.Transform.LossyScale, drawn != null && drawn.TryGetValue(o, out var d) ? d : null,
            o.GetComponent<ScrollRect>() is { } scroll ? [scroll.Horizontal, scroll.Vertical] : null, behind?.GetValueOrDefault(o));
    }

    static double Round(float v) => Math.Round(v, 1);

    /// <summary>For each text, a graphic above it in the UI's drawing order that takes the touches of (nearly) the whole
    /// window, seen or not: the text is behind a popup or an open list, out of the user's reach.</summary>
    static Dictionary<SceneObject, string> Behind(IEnumerable<SceneObject> texts, int width, int height)
    {
        var order = new Dictionary<SceneObject, int>();
        foreach (var canvas in UiPass.AllCanvasesInOrder())
            foreach (var o in canvas.SceneObject.SelfAndDescendants())
                order.TryAdd(o, order.Count);
        var blockers = UiPass.RaycastTargets()
            .Where(t => (t.Clip is Rect c ? UiGeometry.Intersect(c, t.Quad.Bounds) : t.Quad.Bounds) is Rect r && r.Width * r.Height >= 0.9f * width * height)
            .Select(t => t.Graphic.SceneObject).Where(order.ContainsKey).ToList();
        var result = new Dictionary<SceneObject, string>();
        foreach (var text in texts)
            if (order.TryGetValue(text, out int at) && blockers.LastOrDefault(b => order[b] > at) is { } over)
                result[text] = over.Path;
        return result;
    }

    /// <summary>The bounds of the object's UI rectangle (under a canvas), else of its sprite, else of its 2D collider,
    /// through the main camera.</summary>
    public static Rect? ScreenRect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Transform is RectTransform rt && o.GetComponentInParent<Canvas>() != null) return UiGeometry.ScreenRect(rt);
        if (o.GetComponent<SpriteRenderer>() is { Sprite: { } s } r && Camera.Main is { } cam)
            return FrameBuilder.SpriteItem(cam, r.Transform.LocalToWorld, s, r.Color, r.FlipX, r.FlipY, o)?.Quad.Bounds;
        if (o.GetComponent<Collider2D>() is { Enabled: true } collider && Camera.Main is { } c)
        {
            var b = collider.Bounds;
            var lo = c.WorldToScreenPoint(new System.Numerics.Vector3(b.X, b.Y, 0));
            var hi = c.WorldToScreenPoint(new System.Numerics.Vector3(b.XMax, b.YMax, 0));
            return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
        }
        return null;
    }
}
