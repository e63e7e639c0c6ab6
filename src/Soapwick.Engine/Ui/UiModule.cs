namespace Soapwick.Engine;

/// <summary>The UI's passes: taps on native dialogs and pointer events in the input phase, layout after late steps,
/// and the frame's draw list after destruction and scene changes.</summary>
public sealed class UiModule : IEngineModule
{
    /// <summary>The last frame's draw list: one list, refilled every frame (see <see cref="DrawList"/>).</summary>
    public DrawList LastFrame { get; } = new();

    static void PaintReadBack(DrawList frame)
    {
        var screen = SoftwarePainter.Paint(frame);
        ScreenCapture.Fulfil(r =>
        {
            var rgba = SoftwarePainter.Crop(screen, Math.Max(1, frame.Width), Math.Max(1, frame.Height), r, out int w, out int h);
            return (w, h, rgba);
        });
    }

    public void Install(EngineRuntime runtime)
    {
        runtime.AddPass("native dialog input", () => DialogOverlay.HandleInput(runtime));
        runtime.AddPass("UI events", () => EventSystem.Current?.Process(runtime.InputFrame));
        runtime.AddPass("keyboard focus", () => KeyboardFocus.Process(runtime.InputFrame));
        runtime.AddPass("UI layout", UiLayout.Run);
        runtime.AddPass("draw list", () =>
        {
            FrameBuilder.Build(runtime, LastFrame);
            if (!ScreenCapture.HostReadsBack && ScreenCapture.HasPending) PaintReadBack(LastFrame);
        });
    }
}
