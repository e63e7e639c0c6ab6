using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Bath;

/// <summary>Plays the bath as a child does: grab the gun where it is, aim the stream at a bubble, keep spraying.</summary>
static class BathPlay
{
    public static Quillon.Dev.Bath Controller(this Harness h) => h.Get<Quillon.Dev.Bath>("Bath");

    /// <summary>Where to hold the gun so the middle of its stream lies on <paramref name="target"/>: to the target's
    /// right (aiming left) when that keeps the gun on the right half, else to its left.</summary>
    public static Vector3 GunSpotFor(Vector3 target)
    {
        const float reach = 3.6f, nozzleRise = 0.2f;
        float x = target.X + reach >= 0f ? target.X + reach : target.X - reach;
        return new Vector3(x, target.Y - nozzleRise, 0f);
    }

    /// <summary>Drags the gun onto its spot for <paramref name="target"/> and holds it there for <paramref name="hold"/> seconds.</summary>
    public static void Spray(this Harness h, Vector3 target, double hold)
    {
        var gun = GameSceneBoot.ScreenOf(h.Find("WaterGun"));
        var spot = GameSceneBoot.ScreenOf(GunSpotFor(target));
        // A little past the spot first, so the gun has turned the right way when it settles.
        h.DragScreen([gun, spot, spot, spot, spot, spot, spot, spot], 0.4 + hold);
    }
}
