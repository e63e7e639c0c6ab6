namespace Soapwick.Engine;

/// <summary>Where new particles appear and which way they set off.</summary>
public enum ParticleShapeKind
{
    /// <summary>At the emitter's position, in a random direction of the plane.</summary>
    Point,
    /// <summary>Anywhere inside a box centred on the emitter, heading along the emitter's up axis.</summary>
    Box,
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/>, heading up within <see cref="ParticleShape.Angle"/> degrees of the up axis.</summary>
    Cone,
}

/// <summary>Emission shape settings of a <see cref="ParticleSystem"/>, in the emitter's local space.</summary>
public sealed class ParticleShape
{
    public ParticleShapeKind Kind { get; set; } = ParticleShapeKind.Cone;
    /// <summary>Box size (width, height, depth) for <see cref="ParticleShapeKind.Box"/>.</summary>
    public System.Numerics.Vector3 BoxSize { get; set; } = System.Numerics.Vector3.One;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Radius of the cone's base disc.</summary>
    public float Radius { get; set; } = 0.1f;
}
