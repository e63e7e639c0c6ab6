namespace Soapwick.Engine;

/// <summary>Everything one frame shows, back to front: full-screen pictures, each camera's world and its canvases,
/// overlay canvases, then the native dialogs and toasts. Built by the engine after each frame so that the window
/// host only draws it and headless runs can still picture the layout. The UI module refills one list every frame:
/// read it during the frame it was built for, and copy what must outlive that frame.</summary>
public sealed class DrawList
{
    public Color ClearColor { get; set; } = Color.Black;
    public int Width { get; set; }
    public int Height { get; set; }
    public List<DrawItem> Items { get; } = new();

    /// <summary>Texts in this list, for benchmarks and tests of the text cache.</summary>
    public int TextCount
    {
        get
        {
            int n = 0;
            foreach (var i in Items) if (i.Kind == DrawKind.Text) n++;
            return n;
        }
    }

    /// <summary>The index of the first item that can show: everything before the last opaque quad covering the whole
    /// <see cref="Width"/> x <see cref="Height"/> (upright, unclipped or clipped to no less than that, at full alpha, a
    /// flat colour or an <see cref="Texture2D.Opaque"/> picture) is hidden under it. A full-window video over its
    /// scene's background, for one, leaves the background unseen, and a software rasteriser need not fill it.</summary>
    public int FirstShown()
    {
        // A list given no size covers nothing: every quad would cover an empty window.
        if (Width <= 0 || Height <= 0) return 0;
        var window = new Rect(0, 0, Width, Height);
        for (int i = Items.Count - 1; i > 0; i--)
            if (Covers(Items[i], window)) return i;
        return 0;
    }

    static bool Covers(DrawItem item, Rect window)
    {
        if (item.Kind != DrawKind.Quad || item.Color.A < 1f || item.Texture is { Opaque: false }) return false;
        if (item.Clip is Rect clip && !Contains(clip, window)) return false;
        var q = item.Quad;
        bool upright = q.BottomLeft.X == q.TopLeft.X && q.BottomRight.X == q.TopRight.X
            && q.BottomLeft.Y == q.BottomRight.Y && q.TopLeft.Y == q.TopRight.Y;
        return upright && Contains(q.Bounds, window);
    }

    static bool Contains(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    /// <summary>Empties the list for a new frame of the given size, keeping its storage.</summary>
    public void Reset(int width, int height)
    {
        Items.Clear();
        ClearColor = Color.Black;
        Width = width;
        Height = height;
    }
}
