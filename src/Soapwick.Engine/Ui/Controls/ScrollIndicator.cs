using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Shows that a scroll view holds more than it shows: a thin bar along its right edge whose thumb is as long as the
/// visible part is of the whole and sits where the view is. It shows only while the content is taller than the
/// view, and takes no touches (a drag on it scrolls the view as anywhere else).
/// </summary>
public sealed class ScrollIndicator : Component
{
    /// <summary>Width of the bar in canvas units.</summary>
    public float Width { get; set; } = 14f;
    public Color TrackColor { get; set; } = new(0f, 0f, 0f, 0.12f);
    public Color ThumbColor { get; set; } = new(0.16f, 0.42f, 0.75f, 0.85f);

    ScrollRect? scroll;
    SceneObject? track;
    RectTransform? thumb;

    protected internal override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        track = new SceneObject("ScrollTrack", rectTransform: true);
        track.SetParent(SceneObject, worldPositionStays: false);
        var trt = (RectTransform)track.Transform;
        trt.AnchorMin = new Vector2(1, 0);
        trt.AnchorMax = new Vector2(1, 1);
        trt.Pivot = new Vector2(1, 0.5f);
        trt.SizeDelta = new Vector2(Width, -8);
        trt.AnchoredPosition = new Vector2(-4, 0);
        var back = track.AddComponent<Image>();
        back.Color = TrackColor;
        back.RaycastTarget = false;
        var t = new SceneObject("Thumb", rectTransform: true);
        t.SetParent(track, worldPositionStays: false);
        thumb = (RectTransform)t.Transform;
        thumb.SizeDelta = Vector2.Zero;
        var image = t.AddComponent<Image>();
        image.Color = ThumbColor;
        image.RaycastTarget = false;
        track.SetActive(false);
    }

    protected internal override void LateUpdate()
    {
        if (scroll?.Content is not { } content || track == null || thumb == null) return;
        var view = (scroll.Viewport ?? (RectTransform)Transform).Rect;
        float whole = content.Rect.Height;
        bool more = whole > view.Height + 1 && view.Height > 0;
        if (track.ActiveSelf != more) track.SetActive(more);
        if (!more) return;
        float shown = view.Height / whole;
        float bottom = Math.Clamp(scroll.VerticalNormalizedPosition, 0f, 1f) * (1 - shown);
        thumb.AnchorMin = new Vector2(0, bottom);
        thumb.AnchorMax = new Vector2(1, bottom + shown);
    }
}
