namespace Soapwick.Engine;

/// <summary>
/// Every pass of the frame loop, in the order it runs inside its phase. A module installs its passes by name; the
/// place of a pass is written here and nowhere else, so renaming a module or changing install order cannot
/// reorder the frame. A new pass gets a line here.
/// </summary>
public static class FramePasses
{
    public static readonly IReadOnlyList<(FramePhase Phase, string Name)> Order =
    [
        // Input: host messages and dialog answers first, then automation's requests, then what reaches the UI.
        (FramePhase.Input, "platform"),
        (FramePhase.Input, "automation"),
        (FramePhase.Input, "native dialog callbacks"),
        (FramePhase.Input, "native dialog input"),
        (FramePhase.Input, "UI events"),
        (FramePhase.Input, "keyboard focus"),
        // After every-frame steps.
        (FramePhase.Update, "animation"),
        (FramePhase.Update, "particles"),
        (FramePhase.Update, "video"),
        (FramePhase.Update, "camera"),
        // After frame tasks.
        (FramePhase.Tweens, "tweens"),
        (FramePhase.Physics, "contacts 2D"),
        // After late steps: sounds started or stopped this frame reach the device, then the UI is laid out.
        (FramePhase.Late, "audio"),
        (FramePhase.Late, "UI layout"),
        // After destruction and scene changes.
        (FramePhase.Render, "draw list"),
    ];

    /// <summary>Where <paramref name="name"/> runs, or null when the list does not name it.</summary>
    public static (FramePhase Phase, int Index)? Find(string name)
    {
        for (int i = 0; i < Order.Count; i++)
            if (Order[i].Name == name) return (Order[i].Phase, i);
        return null;
    }
}
