using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Moves its content rectangle inside its viewport by dragging, kept so the content covers the viewport
/// where it can. Put a mask on the viewport to clip the content.</summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 startPointer, startContent;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units the content moves per step of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    [NonSerialized] UiEvent<Vector2>? onValueChanged;
    public UiEvent<Vector2> OnValueChanged => onValueChanged ??= new();

    RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>0 at the left (bottom), 1 at the right (top), as far as the content reaches past the viewport.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (c, v) = (Bounds(Content), Bounds(View));
            float nx = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0;
            float ny = c.Height > v.Height ? (v.Y - c.Y) / (c.Height - v.Height) : 0;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            Canvas.ForceUpdateCanvases();
            var (c, v) = (Bounds(Content), Bounds(View));
            float dx = c.Width > v.Width ? (v.X - (c.Width - v.Width) * value.X) - c.X : 0;
            float dy = c.Height > v.Height ? (v.Y - (c.Height - v.Height) * value.Y) - c.Y : 0;
            Content.AnchoredPosition += new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0);
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = NormalizedPosition with { X = value }; }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = NormalizedPosition with { Y = value }; }

    /// <summary>A rectangle in the view's parent space, in the content's units (both share a canvas).</summary>
    Rect Bounds(RectTransform rt)
    {
        var m = rt.LocalToWorld * ((RectTransform)Transform).WorldToLocal;
        var lo = Vector3.Transform(new Vector3(rt.Rect.X, rt.Rect.Y, 0), m);
        var hi = Vector3.Transform(new Vector3(rt.Rect.XMax, rt.Rect.YMax, 0), m);
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    float PixelsPerUnit()
    {
        var rt = (RectTransform)Transform;
        var screen = UiGeometry.ScreenRect(rt);
        return rt.Rect.Width > 0 ? screen.Width / rt.Rect.Width : 1f;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        // From where the finger went down, so the content stays under it past the drag threshold.
        startPointer = eventData.PressPosition;
        startContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        var delta = (eventData.Position - startPointer) / PixelsPerUnit();
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition = startContent + delta;
        Canvas.ForceUpdateCanvases();
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The wheel moves the content as a drag would: turning it away from the user shows what is above.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        float step = -eventData.ScrollDelta.Y * ScrollSensitivity;
        Content.AnchoredPosition += Vertical ? new Vector2(0, step) : Horizontal ? new Vector2(step, 0) : Vector2.Zero;
        Canvas.ForceUpdateCanvases();
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Keeps the content from leaving a gap inside the viewport.</summary>
    void Clamp()
    {
        if (Content == null) return;
        var (c, v) = (Bounds(Content), Bounds(View));
        float dx = 0, dy = 0;
        if (c.Width <= v.Width) dx = v.X - c.X;
        else if (c.X > v.X) dx = v.X - c.X;
        else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        if (c.Height <= v.Height) dy = v.YMax - c.YMax;
        else if (c.Y > v.Y) dy = v.Y - c.Y;
        else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        if (dx != 0 || dy != 0)
        {
            Content.AnchoredPosition += new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0);
            Canvas.ForceUpdateCanvases();
        }
    }
}
