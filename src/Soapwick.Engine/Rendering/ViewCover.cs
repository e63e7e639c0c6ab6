using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Keeps a background sprite covering the main camera's whole view: the sprite keeps its proportions and is scaled
/// up from its own scale just enough to reach every edge (the overflow is cropped by the window), never down.
/// Background art drawn larger than the design view only grows where a view outgrows it.
/// </summary>
public sealed class ViewCover : Component
{
    Vector3 rest;
    Rect lastView;

    protected internal override void Awake()
    {
        rest = Transform.LocalScale;
        Apply();
    }

    protected internal override void LateUpdate()
    {
        if (Camera.Main is { } cam && cam.ViewRect != lastView) Apply();
    }

    void Apply()
    {
        if (Camera.Main is not { } cam || GetComponent<SpriteRenderer>() is not { Sprite: { } s }) return;
        var view = cam.ViewRect;
        lastView = view;
        var parent = Transform.Parent?.LossyScale ?? Vector3.One;
        float w = s.Size.X * Math.Abs(rest.X * parent.X), h = s.Size.Y * Math.Abs(rest.Y * parent.Y);
        if (w <= 0 || h <= 0) return;
        // The picture's centre stays where it is: it must reach the view's farther edge on each side.
        var p = Transform.Position;
        float needX = 2f * Math.Max(p.X - view.X, view.XMax - p.X), needY = 2f * Math.Max(p.Y - view.Y, view.YMax - p.Y);
        float k = Math.Max(1f, Math.Max(needX / w, needY / h));
        Transform.LocalScale = new Vector3(rest.X * k, rest.Y * k, rest.Z);
    }
}
