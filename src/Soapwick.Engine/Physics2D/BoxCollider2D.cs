using System.Numerics;

namespace Soapwick.Engine;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>; rotated and scaled with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Shape2D WorldShape()
    {
        var m = Transform.LocalToWorld;
        var h = Size / 2;
        return Shape2D.Polygon(
        [
            ToWorld(m, Offset + new Vector2(-h.X, -h.Y)),
            ToWorld(m, Offset + new Vector2(h.X, -h.Y)),
            ToWorld(m, Offset + new Vector2(h.X, h.Y)),
            ToWorld(m, Offset + new Vector2(-h.X, h.Y)),
        ]);
    }
}
