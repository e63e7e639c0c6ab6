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
    public static Facts Take(EngineRuntime runtime)
    {
        Canvas.ForceUpdateCanvases();
        var objects = new List<ObjectFacts>();
        int h = runtime.Screen.Height;
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    if (!o.IsDestroyed) objects.Add(Describe(o, h));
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
        bool? KeepsAspect = null, float? FontPixels = null, System.Numerics.Vector3 Scale = default)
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
        };
    }

    static ObjectFacts Describe(SceneObject o, int screenHeight)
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
            o.Transform.LossyScale);
    }

    static double Round(float v) => Math.Round(v, 1);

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
