using System.Numerics;
using Soapwick.Engine;

namespace PhotoFrame.Corvel;

/// <summary>A decoration above the camera picture that the child drags about between the <see cref="min"/> and
/// <see cref="max"/> corners and makes bigger or smaller (by its width, between 200 and 600).</summary>
public class CamAboveObj : Component, IBeginDragHandler, IDragHandler
{
    public SceneObject? max;
    public SceneObject? min;
    public Vector2 maxPos;
    public Vector2 minPos;
    public float plusScale = 50;
    public float minusScale = -50;
    public float minSize = 200;
    public float maxSize = 600;
    public RectTransform? rectTransform;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        ReadCorners();
    }

    /// <summary>The corners' positions; read again when a drag begins, since a resized window moves them.</summary>
    void ReadCorners()
    {
        Canvas.ForceUpdateCanvases();
        if (max != null) maxPos = new Vector2(max.Position.X, max.Position.Y);
        if (min != null) minPos = new Vector2(min.Position.X, min.Position.Y);
    }

    public void OnBeginDrag(PointerEventData eventData) => ReadCorners();

    public void OnDrag(PointerEventData eventData)
    {
        var p = PointerToWorld(eventData.Position);
        Transform.Position = new Vector3(Math.Clamp(p.X, minPos.X, maxPos.X), Math.Clamp(p.Y, minPos.Y, maxPos.Y), 0);
    }

    /// <summary>Screen pixels to the canvas's world: the same on an overlay canvas, through its camera otherwise.</summary>
    Vector2 PointerToWorld(Vector2 screen)
    {
        var cam = GetComponentInParent<Canvas>()?.RootCanvas.EffectiveCamera;
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public void OnClickPlus() => AddScale(plusScale);

    public void OnClickMinus() => AddScale(minusScale);

    /// <summary>Grows (or shrinks) width and height by <paramref name="scale"/>, unless the width would leave the
    /// allowed range; only the width is tested.</summary>
    public void AddScale(float scale)
    {
        if (rectTransform == null) return;
        float width = rectTransform.Rect.Width;
        float next = width + scale;
        if ((scale < 0 && next < minSize) || (scale > 0 && next > maxSize)) return;
        rectTransform.SizeDelta += new Vector2(scale, scale);
    }
}
