using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Queries of the running engine's 2D colliders. Where several colliders hold a point, the topmost is the one
/// drawn last: the higher sorting layer of the <see cref="SpriteRenderer"/> on the collider's object, then the
/// higher sorting order (an object without a renderer counts as the default layer, order 0), then the later object
/// in hierarchy order (scenes in load order, depth first, children in sibling order).
/// </summary>
public static class Physics2D
{
    internal static ContactWorld2D? World => EngineRuntime.Current?.Module<Physics2DModule>().World;

    static Physics2DModule Module => EngineRuntime.Require().Module<Physics2DModule>();

    /// <summary>Seconds of one contact step; contact handlers read it as their step's delta time.</summary>
    public static float FixedDeltaTime { get => Module.FixedDeltaTime; set => Module.FixedDeltaTime = value; }

    /// <summary>Whether queries see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    [ProcessStateReset]
    static void Reset() => QueriesHitTriggers = true;

    /// <summary>The topmost collider containing <paramref name="point"/>, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        Collider2D? best = null;
        foreach (var c in Candidates())
            if (c.OverlapPoint(point) && (best == null || DrawOrder.Compare(c, best) > 0)) best = c;
        return best;
    }

    /// <summary>Every collider containing <paramref name="point"/>, topmost first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point)
    {
        var list = Candidates().Where(c => c.OverlapPoint(point)).ToList();
        list.Sort((a, b) => DrawOrder.Compare(b, a));
        return list.ToArray();
    }

    /// <summary>The first collider along the ray. A zero direction makes it a point query at <paramref name="origin"/>
    /// (the topmost collider there, distance 0). Among colliders hit at the same distance the topmost wins.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            var c = OverlapPoint(origin);
            return new RaycastHit2D(c, origin, 0f);
        }
        var dir = Vector2.Normalize(direction);
        Collider2D? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in Candidates())
        {
            var d = c.WorldShape().Raycast(origin, dir, distance);
            if (d is not float t) continue;
            if (best == null || t < bestDistance - 1e-6f || (MathF.Abs(t - bestDistance) <= 1e-6f && DrawOrder.Compare(c, best) > 0))
            {
                best = c;
                bestDistance = t;
            }
        }
        return best == null ? default : new RaycastHit2D(best, origin + dir * bestDistance, bestDistance);
    }

    static IEnumerable<Collider2D> Candidates()
    {
        var world = World;
        if (world == null) yield break;
        foreach (var c in world.Colliders.ToArray())
            if (QueriesHitTriggers || !c.IsTrigger) yield return c;
    }
}
