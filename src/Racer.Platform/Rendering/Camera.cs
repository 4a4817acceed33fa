using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Rendering;

/// <summary>
/// A view of the scene from its object's pose, looking along the object's forward (+z) with its up (+y)
/// up. Of all enabled cameras on active objects, the one with the highest <see cref="Depth"/> is drawn
/// (the first added wins a tie).
/// </summary>
public sealed class Camera : Component
{
    public bool Enabled = true;

    /// <summary>Vertical field of view in degrees; kept within 1..179 when drawn.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>Priority among cameras: the highest depth is the one on screen.</summary>
    public float Depth;

    public bool IsUsable => Enabled && !IsRemoved && Owner.ActiveInHierarchy;

    public Matrix4x4 ViewMatrix => ViewMath.View(Owner.Position, Owner.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => ViewMath.Projection(FieldOfView, aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>
    /// Where a world point lands on a screen of that size: pixels from the top-left, x to the right, y
    /// down, and the distance in front of the camera (negative: behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, float width, float height) =>
        ViewMath.WorldToScreen(world, ViewProjection(width / Math.Max(1f, height)), width, height);
}
