using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

/// <summary>What a collision-enter hook is told: the other object and the relative velocity at first contact.</summary>
public sealed class Collision
{
    public required Collider collider { get; init; }
    public SceneObject gameObject => collider.Owner;
    public required Vector3 relativeVelocity { get; init; }
    public Vector3 contactPoint { get; init; }
    public Vector3 contactNormal { get; init; }
}
