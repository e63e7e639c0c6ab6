namespace Soapwick.Engine;

/// <summary>What the app may ask of the window it runs in. The window host gives one to <see cref="ScreenInfo.Window"/>;
/// a headless run has none. Called on the main thread.</summary>
public interface IWindowControl
{
    /// <summary>Full screen on the monitor the window is on; off goes back to the window's size and place.</summary>
    bool FullScreen { get; set; }

    /// <summary>Un-minimises the window, raises it above the others and gives it the focus.</summary>
    void BringToFront();
}
