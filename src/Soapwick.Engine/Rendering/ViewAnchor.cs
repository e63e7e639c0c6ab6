using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Places a world object relative to the main camera's view, so a scene arranged for one window shape keeps its
/// pieces in sight in another: the position is the view's centre plus <see cref="Anchor"/> times the view's half
/// extents plus <see cref="Offset"/> (world units). A view as tall as it is wide or taller uses the portrait pair
/// when <see cref="PortraitVariant"/> is set. With <see cref="KeepInView"/> the object's sprite is then moved
/// inside the view, <see cref="Margins"/> (or <see cref="PortraitMargins"/>) units from its edges: room left for
/// the controls a screen keeps along an edge. The object is placed when it wakes and again whenever
/// the view changes shape; an object moved meanwhile (a tool being carried) moves by the same amount as its place.
/// </summary>
public sealed class ViewAnchor : Component
{
    public Vector2 Anchor { get; set; }
    public Vector2 Offset { get; set; }
    public bool PortraitVariant { get; set; }
    public Vector2 PortraitAnchor { get; set; }
    public Vector2 PortraitOffset { get; set; }
    public bool KeepInView { get; set; }
    /// <summary>Left, bottom, right and top distances from the view's edges, in world units.</summary>
    public Vector4 Margins { get; set; } = new(0.1f);
    public Vector4 PortraitMargins { get; set; } = new(0.1f);

    Rect lastView;
    bool placedOnce;

    /// <summary>Where the object was last put (world), for code that sends it back to where it rests.</summary>
    public Vector3 Placed { get; private set; }

    /// <summary>Raised when the place moves because the view changed shape, with the new place.</summary>
    public event Action<Vector3>? Replaced;

    protected internal override void Awake() => Apply();

    protected internal override void LateUpdate()
    {
        if (Camera.Main is { } cam && cam.ViewRect != lastView) Apply();
    }

    void Apply()
    {
        if (Camera.Main is not { } cam) return;
        var view = cam.ViewRect;
        lastView = view;
        bool portrait = PortraitVariant && view.Height >= view.Width;
        var anchor = portrait ? PortraitAnchor : Anchor;
        var offset = portrait ? PortraitOffset : Offset;
        var c = view.Center;
        var p = new Vector2(c.X + anchor.X * view.Width / 2f + offset.X, c.Y + anchor.Y * view.Height / 2f + offset.Y);
        if (KeepInView && GetComponent<SpriteRenderer>() is { Sprite: { } s })
        {
            var scale = Transform.LossyScale;
            var size = new Vector2(s.Size.X * Math.Abs(scale.X), s.Size.Y * Math.Abs(scale.Y));
            // The sprite's extent either side of its pivot.
            float left = size.X * s.Pivot.X, right = size.X - left, below = size.Y * s.Pivot.Y, above = size.Y - below;
            var m = portrait ? PortraitMargins : Margins;
            p.X = Clamp(p.X, view.X + m.X + left, view.XMax - m.Z - right);
            p.Y = Clamp(p.Y, view.Y + m.Y + below, view.YMax - m.W - above);
        }
        var now = Transform.Position;
        var place = new Vector3(p, now.Z);
        if (!placedOnce) Transform.Position = place;
        else
        {
            Transform.Position = now + (place - Placed);
            Replaced?.Invoke(place);
        }
        placedOnce = true;
        Placed = place;
    }

    /// <summary>Clamps into [lo, hi]; a range too small for the sprite centres it.</summary>
    static float Clamp(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2f : Math.Clamp(v, lo, hi);
}
