using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A closed outline through <see cref="Points"/> (local units, shifted by <see cref="Collider2D.Offset"/>);
/// it may be concave but must not cross itself. Fewer than three points make an empty shape.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public override Shape2D WorldShape()
    {
        var m = Transform.LocalToWorld;
        var pts = new Vector2[Points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = ToWorld(m, Points[i] + Offset);
        return Shape2D.Polygon(pts);
    }
}
