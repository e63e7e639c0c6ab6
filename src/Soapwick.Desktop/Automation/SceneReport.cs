using System.Text.Json.Nodes;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>GET /scene: every object of the loaded scenes, depth first in sibling order, with where it shows on the
/// window (pixels, top-left origin).</summary>
public static class SceneReport
{
    public static JsonObject Build(EngineRuntime runtime)
    {
        Canvas.ForceUpdateCanvases();
        var objects = new JsonArray();
        int h = runtime.Screen.Height;
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    if (!o.IsDestroyed) objects.Add(Describe(o, h));
        return new JsonObject
        {
            ["scene"] = runtime.Scenes.ActiveSceneName,
            ["frame"] = runtime.Clock.FrameCount,
            ["time"] = runtime.Clock.UnscaledTime,
            ["objects"] = objects,
        };
    }

    static JsonObject Describe(SceneObject o, int screenHeight)
    {
        var rect = ScreenRect(o);
        var selectable = o.GetComponent<Selectable>();
        var sprite = o.GetComponent<Image>()?.Sprite ?? o.GetComponent<SpriteRenderer>()?.Sprite;
        return new JsonObject
        {
            ["path"] = o.Path,
            ["name"] = o.Name,
            ["tag"] = o.Tag,
            ["active"] = o.ActiveInHierarchy,
            ["rect"] = rect is Rect r ? new JsonArray(Round(r.X), Round(screenHeight - r.YMax), Round(r.Width), Round(r.Height)) : null,
            ["components"] = new JsonArray(o.Components.Select(c => (JsonNode)JsonValue.Create(c.GetType().Name)!).ToArray()),
            ["text"] = o.GetComponent<Text>()?.Value,
            ["sprite"] = sprite?.ResourcePath,
            ["interactable"] = selectable == null ? null : selectable.IsInteractable(),
        };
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
