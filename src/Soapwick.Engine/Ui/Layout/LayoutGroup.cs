using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Places the active children of its object inside its rectangle when something that decides their places
/// changes. Disabled groups leave children where they are.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The children that take part: active, with a rect transform, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.Transform is not RectTransform rt) continue;
            if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    [NonSerialized] int? lastSignature;

    /// <summary>Sets the children's anchors, sizes and positions for a parent rectangle of <paramref name="size"/>.</summary>
    internal abstract void Arrange(Vector2 size);

    /// <summary>The group's own settings, for telling whether it must lay out again.</summary>
    protected abstract int SettingsHash();

    /// <summary>Arranges only when the rectangle, the settings or the children (which, their sizes) changed since the
    /// last time, so a child moved by code or a drag stays where it was put until then.</summary>
    internal void ArrangeIfChanged(Vector2 size)
    {
        if (lastSignature == Signature(size)) return;
        Arrange(size);
        lastSignature = Signature(size);
    }

    /// <summary>Lays out again at the next layout pass even if nothing seems to have changed.</summary>
    public void SetDirty() => lastSignature = null;

    int Signature(Vector2 size)
    {
        var h = new HashCode();
        h.Add(size);
        h.Add(SettingsHash());
        h.Add(Padding.Left); h.Add(Padding.Right); h.Add(Padding.Top); h.Add(Padding.Bottom);
        h.Add(ChildAlignment);
        foreach (var c in LayoutChildren())
        {
            h.Add(c);
            h.Add(c.SizeDelta);
            h.Add(c.Pivot);
            h.Add(c.SceneObject.GetComponent<Graphic>()?.PreferredSize);
            if (c.SceneObject.GetComponent<LayoutElement>() is { } e) { h.Add(e.PreferredWidth); h.Add(e.PreferredHeight); }
        }
        return h.ToHashCode();
    }

    /// <summary>The size this group needs for its children given the width it has.</summary>
    internal abstract Vector2 PreferredSize(float width);

    protected static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    protected static float AlignYFromTop(TextAnchor a) => (int)a / 3 * 0.5f;

    /// <summary>Puts a child's rectangle at (<paramref name="x"/>, <paramref name="y"/>) measured from the parent's
    /// top-left corner, x right and y down.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -(y + size.Y * (1 - child.Pivot.Y)));
    }

    /// <summary>The preferred size of a child: its layout element, else its graphic's, else its current size.</summary>
    protected static Vector2 ChildPreferred(RectTransform child)
    {
        var current = child.Rect.Width > 0 || child.Rect.Height > 0 ? new Vector2(child.Rect.Width, child.Rect.Height) : child.SizeDelta;
        var graphic = child.SceneObject.GetComponent<Graphic>()?.PreferredSize;
        float w = graphic?.X ?? current.X, h = graphic?.Y ?? current.Y;
        if (child.SceneObject.GetComponent<LayoutElement>() is { } e)
        {
            if (e.PreferredWidth >= 0) w = e.PreferredWidth;
            if (e.PreferredHeight >= 0) h = e.PreferredHeight;
        }
        return new Vector2(w, h);
    }
}
