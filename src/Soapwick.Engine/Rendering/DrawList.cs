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

    /// <summary>Empties the list for a new frame of the given size, keeping its storage.</summary>
    public void Reset(int width, int height)
    {
        Items.Clear();
        ClearColor = Color.Black;
        Width = width;
        Height = height;
    }
}
