namespace Soapwick.Engine;

/// <summary>The UI's passes: taps on native dialogs and pointer events in the input phase, layout after late steps,
/// and the frame's draw list after destruction and scene changes.</summary>
public sealed class UiModule : IEngineModule
{
    public DrawList LastFrame { get; private set; } = new();

    public void Install(EngineRuntime runtime)
    {
        runtime.AddSystem(FramePhase.Input, "native dialog input", () => DialogOverlay.HandleInput(runtime));
        runtime.AddSystem(FramePhase.Input, "UI events", () => EventSystem.Current?.Process(runtime.InputFrame));
        runtime.AddSystem(FramePhase.Late, "UI layout", UiLayout.Run);
        runtime.AddSystem(FramePhase.Render, "draw list", () => LastFrame = FrameBuilder.Build(runtime));
    }
}
