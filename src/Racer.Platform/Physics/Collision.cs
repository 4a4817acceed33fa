using System.Numerics;

namespace Racer.Platform.Physics;

/// <summary>What a collision-enter hook is told: the other object and the relative velocity at first contact.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public required Vector3 RelativeVelocity { get; init; }
    public Vector3 ContactPoint { get; init; }
    public Vector3 ContactNormal { get; init; }
}
