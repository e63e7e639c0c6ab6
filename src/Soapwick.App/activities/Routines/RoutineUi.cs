using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>Small builders for the routines' screens, which are laid out in code so that they can change between
/// a landscape and a portrait arrangement as the window does.</summary>
static class RoutineUi
{
    public const string Images = "gamescenes/routines/images/";
    public const string Sounds = "gamescenes/routines/sounds/";

    public static RectTransform Box(SceneObject parent, string name, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.SetParent(parent, worldPositionStays: false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A canvas over the whole window, drawn at <paramref name="sortingOrder"/> among the overlays and scaled
    /// by the window's short side (720 units) as the routines' screens are, so what is on it keeps its size against
    /// the short side at every window shape; the long side gives room.</summary>
    public static SceneObject OverlayCanvas(string name, int sortingOrder, SceneObject? parent = null)
    {
        var root = new SceneObject(name, rectTransform: true);
        if (parent != null) root.SetParent(parent, worldPositionStays: false);
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = ScreenMatchMode.ShortSide;
        return root;
    }

    /// <summary>A box that fills its parent.</summary>
    public static RectTransform Fill(SceneObject parent, string name)
    {
        var rt = Box(parent, name, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Image Picture(SceneObject parent, string name, string? sprite, Vector2 size, Vector2 position = default, bool touchable = false)
    {
        var rt = Box(parent, name, size, null, position);
        var image = rt.SceneObject.AddComponent<Image>();
        if (sprite != null) image.Sprite = QLResourceLoader.Load<Sprite>(sprite);
        image.PreserveAspect = true;
        image.RaycastTarget = touchable;
        return image;
    }

    public static Button RoundButton(SceneObject parent, string name, string sprite, float side, Vector2 anchor, Vector2 position, Action onClick)
    {
        var rt = Box(parent, name, new Vector2(side, side), anchor, position);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = QLResourceLoader.Load<Sprite>(sprite);
        image.PreserveAspect = true;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Text Label(SceneObject parent, string name, Vector2 size, int fontSize, Color color, Vector2 position = default)
    {
        var rt = Box(parent, name, size, null, position);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The scale at which <paramref name="size"/> fits inside <paramref name="room"/>, with a margin.</summary>
    public static float FitScale(Vector2 size, Vector2 room, float margin = 0.94f) =>
        room.X <= 0 || room.Y <= 0 || size.X <= 0 || size.Y <= 0 ? 1f : Math.Min(room.X / size.X, room.Y / size.Y) * margin;

    /// <summary>Scales <paramref name="content"/> (of a fixed design size) to fit inside its parent's rectangle, at
    /// most to <paramref name="max"/>.</summary>
    public static void FitInto(RectTransform content, RectTransform parent, float margin = 0.94f, float max = float.MaxValue)
    {
        var r = parent.Rect;
        float k = Math.Min(max, FitScale(content.SizeDelta, new Vector2(r.Width, r.Height), margin));
        content.LocalScale = new Vector3(k, k, 1);
    }

    public static void Anchor(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    public static void SetAlpha(Graphic g, float a) => g.Color = g.Color with { A = Math.Clamp(a, 0, 1) };
}
