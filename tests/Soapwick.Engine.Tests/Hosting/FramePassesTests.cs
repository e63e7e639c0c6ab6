/*
 * Checks that a frame's passes run in a fixed order by name, not in the order they were added. The
 * test installs two passes the wrong way round, compares the runtime's whole list of phases and
 * names, then steps one frame to see that execution agrees with the list.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Hosting;

public class FramePassesTests
{
    [Fact]
    public void Passes_run_in_the_written_order_whatever_order_they_are_installed_in()
    {
        using var h = Harness.Boot();
        var ran = new List<string>();
        // Installed after the engine's own modules, yet the platform's pass runs first in the input phase.
        h.Runtime.AddPass("automation", () => ran.Add("automation"));
        h.Runtime.AddPass("platform", () => ran.Add("platform"));

        Assert.Equal(
        [
            (FramePhase.Input, "platform"), (FramePhase.Input, "automation"), (FramePhase.Input, "native dialog callbacks"),
            (FramePhase.Input, "native dialog input"), (FramePhase.Input, "UI events"), (FramePhase.Input, "keyboard focus"),
            (FramePhase.Update, "animation"), (FramePhase.Update, "particles"), (FramePhase.Update, "video"), (FramePhase.Update, "camera"),
            (FramePhase.Tweens, "tweens"), (FramePhase.Physics, "contacts 2D"),
            (FramePhase.Late, "audio"), (FramePhase.Late, "UI layout"),
            (FramePhase.Render, "draw list"),
        ], h.Runtime.Passes);
        h.Frames(1);
        Assert.Equal(["platform", "automation"], ran);

        // A name without a place in the order is refused, and the message must say which. A known
        // name is refused as well when its pass is already installed.
        var unknown = Assert.Throws<InvalidOperationException>(() => h.Runtime.AddPass("shadows", () => { }));
        Assert.Contains("shadows", unknown.Message);
        Assert.Throws<InvalidOperationException>(() => h.Runtime.AddPass("platform", () => { }));
    }
}
