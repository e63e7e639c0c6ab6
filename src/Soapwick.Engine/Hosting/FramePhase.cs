namespace Soapwick.Engine;

/// <summary>Points of the frame at which modules' passes run (UI events, animation, tweens, contacts, layout, drawing); the passes of a phase run in the order of <see cref="FramePasses.Order"/>.</summary>
public enum FramePhase
{
    /// <summary>After input is read and focus changes are sent: pointer events of the UI.</summary>
    Input,
    /// <summary>After every-frame steps, before frame tasks: animation.</summary>
    Update,
    /// <summary>After frame tasks.</summary>
    Tweens,
    /// <summary>After tweens: 2D contacts at their fixed step.</summary>
    Physics,
    /// <summary>After late steps, before end-of-frame waits: UI layout.</summary>
    Late,
    /// <summary>After destruction and scene changes: drawing.</summary>
    Render,
}
