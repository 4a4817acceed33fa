using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the nearest <see cref="RigidBody"/> on its own
/// object or above it and moves with that body; with no body above it, it is static.
/// A trigger (<see cref="IsTrigger"/>) gets no collision response; it reports when another collider
/// starts to overlap it.
/// </summary>
/// <remarks>
/// The volume is built when the physics world first sees the collider; later changes to its size
/// take effect after <see cref="Rebuild"/>. Changing <see cref="IsTrigger"/> takes effect at once.
/// </remarks>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>
    /// Contact friction of a static collider's surface (Jitter2's 0.2 when not set); where two
    /// bodies meet the larger of the two applies. Read when the collider is built.
    /// </summary>
    public float? Friction;

    /// <summary>Bounciness 0..1 of a static collider's surface (0 when not set); read when the collider is built.</summary>
    public float? Bounciness;

    /// <summary>The body this collider moves with, or null while it is static (or not in a world yet).</summary>
    public RigidBody? Body => Attached;

    internal PhysicsWorld? World;
    internal RigidBody? Attached;
    internal bool Registered;
    internal bool IsStatic;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal readonly List<JBoundingBox> TightBoxes = [];
    internal int Sequence;
    internal Vector3 CachedLocalPosition;
    internal Quaternion CachedLocalRotation = Quaternion.Identity;
    internal bool PoseCheck;
    internal bool NeedsRebuild;

    /// <summary>Builds the volume again from the collider's present fields.</summary>
    public void Rebuild()
    {
        if (World == null) return;
        World.MarkRebuild(this);
    }

    /// <summary>
    /// The shapes of this volume in a frame where the collider's object sits at <paramref name="position"/>
    /// with <paramref name="rotation"/> and <paramref name="scale"/>.
    /// </summary>
    internal abstract IEnumerable<RigidBodyShape> CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale);

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 0.9999999f;
        if (!turned && offset.LengthSquared() < 1e-14f) return shape;
        var m = JMatrix.CreateFromQuaternion(rotation);
        return new TransformedShape(shape, offset, m);
    }

    internal static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;

    protected override void OnActiveChanged(bool active) => World?.MarkDirty();

    protected override void OnMovedByCode()
    {
        if (World == null) return;
        PoseCheck = true;
        World.MarkPosesMoved();
    }
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Center"/>, in the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        var box = new BoxShape(Positive(s.X, 0.01f), Positive(s.Y, 0.01f), Positive(s.Z, 0.01f));
        yield return Place(box, position + Vector3.Transform(Center * scale, rotation), rotation);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = Positive(Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 0.01f);
        yield return Place(new SphereShape(r), position + Vector3.Transform(Center * scale, rotation), Quaternion.Identity);
    }
}

/// <summary>
/// A static triangle mesh for roads and terrain: <see cref="Vertices"/> in the object's axes and
/// <see cref="Indices"/> three to a triangle. A triangle's front is the side (B − A) × (C − A) points to
/// (for a road with y up: A, B, C with C to the right of A → B); rays and wheels only meet it from the
/// front. Always static, even under a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices = [];
    public int[] Indices = [];

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (Vertices == null || Indices == null || Indices.Length < 3) return [];
        var placed = new JVector[Vertices.Length];
        for (int i = 0; i < Vertices.Length; i++)
            placed[i] = position + Vector3.Transform(Vertices[i] * scale, rotation);
        int count = Indices.Length / 3 * 3;
        var mesh = TriangleMesh.Create<JVector>(placed, Indices.AsSpan(0, count));
        return TriangleShape.CreateAllShapes(mesh);
    }
}
