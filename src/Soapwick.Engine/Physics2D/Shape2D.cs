/*
 * Answers point, overlap and ray queries on a shape already placed in world space. Colliders build
 * one through the Circle or Polygon factory, and whether Points is null then decides which branch
 * each test takes. Contains and Overlaps reject by bounding box before they walk polygon edges,
 * and Raycast calls Contains first so that a ray starting inside reports distance 0. The private
 * helpers reduce polygon work to crossing counts, signed cross products and point-to-segment
 * distances.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A world-space circle or simple polygon (convex or not), with the overlap, containment and ray tests
/// the contact pass and the queries need.</summary>
public readonly struct Shape2D
{
    /// <summary>
    /// Null marks a circle, so a default value reads as a circle of radius 0 at the origin, not as
    /// empty. Polygon keeps the caller's array without copying; changing it later would leave
    /// Bounds stale.
    /// </summary>
    public readonly Vector2[]? Points;
    public readonly Vector2 Centre;
    public readonly float Radius;
    public readonly Rect Bounds;

    Shape2D(Vector2[]? points, Vector2 centre, float radius, Rect bounds)
    {
        Points = points;
        Centre = centre;
        Radius = radius;
        Bounds = bounds;
    }

    public bool IsCircle => Points == null;
    public bool IsEmpty => Points is { Length: < 3 };

    public static Shape2D Circle(Vector2 centre, float radius) =>
        new(null, centre, radius, new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2));

    public static Shape2D Polygon(Vector2[] points)
    {
        // Without this return, the untouched float extremes below would become the bounds.
        if (points.Length == 0) return new(points, default, 0, default);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        return new(points, default, 0, new Rect(minX, minY, maxX - minX, maxY - minY));
    }

    public bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Centre) <= Radius * Radius;
        if (IsEmpty) return false;
        if (!BoundsContain(Bounds, p)) return false;
        return PolygonContains(Points!, p);
    }

    static bool BoundsContain(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    internal static bool BoundsOverlap(Rect a, Rect b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    /// <summary>Even-odd crossing test; points on an edge count as inside.</summary>
    static bool PolygonContains(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if (DistanceToSegmentSquared(p, a, b) <= 1e-12f) return true;
            // Comparing Y strictly on both ends counts a shared vertex once and skips horizontal
            // edges, so the division never meets a zero height. For a square from (0,0) to (1,1)
            // and p (0.5,0.5), only the right edge lies beyond p: one flip, inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public bool Overlaps(in Shape2D other)
    {
        if (IsEmpty || other.IsEmpty || !BoundsOverlap(Bounds, other.Bounds)) return false;
        if (IsCircle && other.IsCircle)
        {
            float r = Radius + other.Radius;
            return Vector2.DistanceSquared(Centre, other.Centre) <= r * r;
        }
        if (IsCircle) return CirclePolygon(Centre, Radius, other.Points!);
        if (other.IsCircle) return CirclePolygon(other.Centre, other.Radius, Points!);
        return PolygonPolygon(Points!, other.Points!);
    }

    static bool CirclePolygon(Vector2 c, float r, Vector2[] poly)
    {
        // Covers a circle wholly within the polygon, where no edge need be in reach; a polygon
        // within the circle is caught by the edge loop.
        if (PolygonContains(poly, c)) return true;
        float r2 = r * r;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (DistanceToSegmentSquared(c, poly[j], poly[i]) <= r2) return true;
        return false;
    }

    // Two simple polygons overlap when an edge of one crosses an edge of the other, or one holds the other.
    static bool PolygonPolygon(Vector2[] a, Vector2[] b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsIntersect(a[j], a[i], b[l], b[k])) return true;
        // With no edges touching, the outlines are either apart or nested, so one vertex of each
        // settles it.
        return PolygonContains(a, b[0]) || PolygonContains(b, a[0]);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // A zero cross product puts the point on the other segment's line; OnSegment then needs
        // only a box check. This catches touching ends and collinear overlap.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y);

    static float DistanceToSegmentSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Repeated points give a zero-length edge; t = 0 measures to that point instead of
        // dividing by zero.
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Distance along the ray (unit <paramref name="dir"/>) to the shape's first point, 0 when the origin is inside;
    /// null when it misses within <paramref name="maxDistance"/>.</summary>
    public float? Raycast(Vector2 origin, Vector2 dir, float maxDistance)
    {
        if (IsEmpty) return null;
        if (Contains(origin)) return 0f;
        float best = float.PositiveInfinity;
        if (IsCircle)
        {
            var m = origin - Centre;
            float b = Vector2.Dot(m, dir), c = m.LengthSquared() - Radius * Radius;
            float disc = b * b - c;
            // The origin is outside here, so b <= 0 keeps only circles ahead, and the smaller root
            // is the entry. From (0,0) along +x to centre (5,0), radius 2: b = -5, c = 21, disc =
            // 4, distance 3.
            if (disc >= 0 && b <= 0) best = -b - MathF.Sqrt(disc);
        }
        else
        {
            var poly = Points!;
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                var a = poly[j];
                var e = poly[i] - a;
                float den = Cross(dir, e);
                if (MathF.Abs(den) < 1e-12f) continue;
                // Solves origin + dir * t = a + e * u: t is distance along the ray, u the fraction
                // along the edge.
                float t = Cross(a - origin, e) / den;
                float u = Cross(a - origin, dir) / den;
                if (t >= 0 && u >= 0 && u <= 1 && t < best) best = t;
            }
        }
        // Infinity means no hit, and must be tested apart because maxDistance may itself be
        // infinite.
        return float.IsFinite(best) && best <= maxDistance ? best : null;
    }
}
