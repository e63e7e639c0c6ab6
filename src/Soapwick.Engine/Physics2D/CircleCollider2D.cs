using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>. Under uneven scale it stays a
/// circle, with the radius scaled by the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override Shape2D WorldShape()
    {
        var m = Transform.LocalToWorld;
        var centre = ToWorld(m, Offset);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        return Shape2D.Circle(centre, Radius * Math.Max(sx, sy));
    }
}
