using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own rectangle), the pivot's offset from the anchors and the size beyond the anchors.
/// Units are the canvas's units; the UI layout writes the resulting local position.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle in its own local space (origin at the pivot) for a parent rectangle of <paramref name="parentSize"/>.</summary>
    public Rect RectFor(Vector2 parentSize)
    {
        var size = (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot sits in the parent's local space, for a parent rectangle <paramref name="parentRect"/>
    /// given in the parent's local space (origin at the parent's pivot).</summary>
    public Vector2 PivotPositionIn(Rect parentRect)
    {
        var anchorMinPos = new Vector2(parentRect.X + AnchorMin.X * parentRect.Width, parentRect.Y + AnchorMin.Y * parentRect.Height);
        var anchorMaxPos = new Vector2(parentRect.X + AnchorMax.X * parentRect.Width, parentRect.Y + AnchorMax.Y * parentRect.Height);
        return Vector2.Lerp(anchorMinPos, anchorMaxPos, Pivot) + AnchoredPosition;
    }

    /// <summary>The rectangle last computed by the UI layout, in local space (origin at the pivot).</summary>
    public Rect Rect { get; internal set; }

    bool layingOut;

    /// <summary>Called by the UI layout once it has placed this rectangle.</summary>
    public void SetLaidOut(Rect rect, Vector2 localPivotPosition)
    {
        Rect = rect;
        var p = LocalPosition;
        if (p.X != localPivotPosition.X || p.Y != localPivotPosition.Y) SetLayoutPosition(new Vector3(localPivotPosition, p.Z));
    }

    /// <summary>Moves the rectangle where the layout computed it, leaving the anchored position as it is.</summary>
    public void SetLayoutPosition(Vector3 local)
    {
        layingOut = true;
        try { LocalPosition = local; }
        finally { layingOut = false; }
    }

    /// <summary>A move by code (a drag, a tween, a world position) shifts the anchored position by the same amount,
    /// so the layout keeps the rectangle where it was put instead of pulling it back next frame.</summary>
    private protected override void Moved(Vector3 from, Vector3 to)
    {
        if (!layingOut) AnchoredPosition += new Vector2(to.X - from.X, to.Y - from.Y);
    }

    internal void CopyRectFrom(RectTransform other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
        Rect = other.Rect;
    }
}
