using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// A 2D shape on a scene object, in the object's local x/y plane and carried into the world by its transform
/// (position, rotation and scale of it and its parents). It takes part in point queries and contacts while it is
/// enabled on an active object. There are no rigid bodies: colliders move only when their transforms do.
/// </summary>
public abstract class Collider2D : Component
{
    [ProcessWide("ids only order the pairs of contacts; they need be unique, not start again")]
    static int lastId;
    internal readonly int contactId = Interlocked.Increment(ref lastId);
    internal int registryIndex = -1;

    /// <summary>Shift of the shape from the object's origin, in local units.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>A trigger reports contacts exactly like a solid collider; the flag is kept for the content's sake.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape in world space, computed fresh from the transforms.</summary>
    public abstract Shape2D WorldShape();

    public bool OverlapPoint(Vector2 worldPoint) => WorldShape().Contains(worldPoint);

    /// <summary>World-space bounding box of the shape.</summary>
    public Rect Bounds => WorldShape().Bounds;

    protected internal override void OnEnable() => Physics2D.World?.Add(this);
    protected internal override void OnDisable() => Physics2D.World?.Remove(this);

    /// <summary>Maps a local point of the shape (offset already added) to the world plane.</summary>
    protected Vector2 ToWorld(Matrix4x4 world, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), world);
        return new Vector2(p.X, p.Y);
    }
}
