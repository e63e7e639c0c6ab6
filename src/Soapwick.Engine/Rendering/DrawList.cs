namespace Soapwick.Engine;

/// <summary>Everything one frame shows, back to front: full-screen pictures, each camera's world and its canvases,
/// overlay canvases, then the native dialogs and toasts. Built by the engine after each frame so that the window
/// host only draws it and headless runs can still picture the layout.</summary>
public sealed class DrawList
{
    public Color ClearColor { get; set; } = Color.Black;
    public int Width { get; set; }
    public int Height { get; set; }
    public List<DrawItem> Items { get; } = new();
    /// <summary>Texts in this list, for benchmarks and tests of the text cache.</summary>
    public int TextCount => Items.Count(i => i.Kind == DrawKind.Text);
}
