using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.HandWash;

/// <summary>Plays the hand wash the way a child does: pick the soap up at its place, rub it over a spot, let go.</summary>
static class HandWashPlay
{
    public static Quillon.Dev.HandWash Controller(this Harness h) => h.Get<Quillon.Dev.HandWash>("HandWash");

    /// <summary>Rubs the soap on and off <paramref name="spot"/> <paramref name="strokes"/> times in one drag, then
    /// lets go and waits until the soap is back at its place.</summary>
    public static void Rub(this Harness h, SceneObject spot, int strokes)
    {
        var soapAt = GameSceneBoot.ScreenOf(h.Controller().playerFirstPos);
        var on = GameSceneBoot.ScreenOf(spot);
        // Off the spot by more than the soap's half-height plus the spot's: straight up or down, whichever stays on screen.
        var off = on + new Vector2(0, on.Y > 360 ? -200 : 200);
        var points = new List<Vector2> { soapAt, on };
        for (int i = 1; i < strokes; i++) { points.Add(off); points.Add(on); }
        points.Add(off);
        h.DragScreen(points, 0.12 * points.Count);
        h.Seconds(0.3);
    }
}
