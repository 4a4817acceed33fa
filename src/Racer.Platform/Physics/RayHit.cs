using System.Numerics;

namespace Racer.Platform.Physics;

/// <summary>What a ray met first: the collider and its object, the point, the surface normal there and the distance from the origin.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public RigidBody? Body => Collider.Body;
}
