namespace Soapwick.Engine;

/// <summary>The size of the drawing surface in pixels and the part of it free of cut-outs.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1560;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>Pixels of the left edge covered by a simulated cut-out.</summary>
    public int CutoutLeft { get; set; }

    /// <summary>The area free of cut-outs, in screen pixels with the origin at the bottom-left.</summary>
    public Rect SafeArea => new(CutoutLeft, 0, Width - CutoutLeft, Height);

    /// <summary>The window the engine draws into; null without one (headless).</summary>
    public IWindowControl? Window { get; set; }
}

public static class Screen
{
    static ScreenInfo Info => EngineRuntime.Require().Screen;
    public static int Width => Info.Width;
    public static int Height => Info.Height;
    public static float Dpi => Info.Dpi;
    public static Rect SafeArea => Info.SafeArea;

    /// <summary>The window's full-screen state; always off, and not settable, without a window.</summary>
    public static bool FullScreen
    {
        get => Info.Window?.FullScreen ?? false;
        set
        {
            if (Info.Window is { } w) w.FullScreen = value;
        }
    }
}
