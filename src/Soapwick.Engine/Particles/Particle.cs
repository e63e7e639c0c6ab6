using System.Numerics;

namespace Soapwick.Engine;

/// <summary>One live particle as the window host draws it: world position, diameter in world units,
/// rotation in degrees about the view axis, and colour (alpha included).</summary>
public readonly record struct Particle(Vector3 Position, float Size, float Rotation, Color Color);
