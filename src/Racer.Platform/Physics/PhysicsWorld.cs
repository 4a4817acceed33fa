using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

/// <summary>
/// The physics of the engine's scenes, on Jitter2: it takes in the bodies, colliders and wheels that
/// appear on scene objects, steps the world once per fixed 0.02 s step, writes the bodies' poses back
/// to their objects, and reports trigger entries and first contacts to the objects' behaviours.
/// Add it with <c>engine.AddSystem(new PhysicsWorld())</c>.
/// </summary>
/// <remarks>
/// Everything runs single-threaded on the engine's thread. With <see cref="SolveMode.Deterministic"/>
/// (the default here) the same scene from the same start gives the same poses bit for bit.
/// Structural changes (components added, removed, activated) are taken in lazily, before the next
/// step or query, so their order within a frame does not matter.
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    /// <summary>The one step length the world is ever advanced by, so that fast bodies are treated alike on every machine.</summary>
    public const float StepLength = 0.02f;

    private readonly World world;
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Wheel> wheels = [];
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> shapeIds = [];
    private bool dirty;
    private bool posesMoved;
    private bool syncing;
    private int sequence;
    private readonly PairTableTrim pairTrim;

    internal readonly FiniteGuard Guard = new();

    public PhysicsWorld(bool deterministic = true) : this(deterministic, PairTableTrim.ForJitter) { }

    internal PhysicsWorld(bool deterministic, PairTableTrim pairTrim)
    {
        this.pairTrim = pairTrim;
        world = new World();
        world.SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        world.BroadPhaseFilter = new PairFilter(this);
    }

    /// <summary>World gravity, m/s²; (0, −9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set { if (FiniteGuard.IsFinite(value)) world.Gravity = value; else Engine?.Log.Warn($"physics: refused a non-finite gravity ({value})"); }
    }

    public bool Deterministic => world.SolveMode == SolveMode.Deterministic;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The underlying world, for measurements and tests.</summary>
    internal World Jitter => world;

    public IReadOnlyList<RigidBody> Bodies => bodies;

    public void Dispose() => world.Dispose();

    // A new scene's colliders (a track's meshes: tens of thousands of triangles for Jitter2) and the
    // rays' grids over them are built while the scene loads, not by whatever first asks the world
    // something in its first frame.
    protected override void OnSceneActivated(Scene scene)
    {
        Sync();
        RefreshRayShapes();
    }

    protected override void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case RigidBody b when b.World == null:
                b.World = this;
                b.Sequence = ++sequence;
                bodies.Add(b);
                dirty = true;
                break;
            case Collider c when c.World == null:
                c.World = this;
                c.Sequence = ++sequence;
                colliders.Add(c);
                dirty = true;
                break;
            case Wheel w when w.World == null:
                w.World = this;
                w.Sequence = ++sequence;
                wheels.Add(w);
                dirty = true;
                break;
        }
    }

    protected override void OnComponentRemoved(Component component)
    {
        switch (component)
        {
            case RigidBody b when b.World == this:
                // An object that stays without its body keeps the simulated pose, not a drawn one.
                if (!b.Owner.IsRemoved) PutTruePose(b);
                if (b.Body != null) DestroyBody(b);
                bodies.Remove(b);
                b.World = null;
                dirty = true;
                break;
            case Collider c when c.World == this:
                if (c.Registered) Detach(c);
                colliders.Remove(c);
                c.World = null;
                dirty = true;
                break;
            case Wheel w when w.World == this:
                w.Attached?.WheelList.Remove(w);
                w.Attached = null;
                wheels.Remove(w);
                w.World = null;
                dirty = true;
                break;
        }
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>
    /// A collider or wheel moved with its object by code: only colliders that were told so need their
    /// pose looked at again. A car the player steers is turned by code every step, and a whole sync
    /// would look at all of a track's several hundred colliders each time.
    /// </summary>
    internal void MarkPosesMoved() => posesMoved = true;

    internal void MarkRebuild(Collider c)
    {
        c.NeedsRebuild = true;
        dirty = true;
    }

    internal void MassChanged(RigidBody b)
    {
        if (b.Body != null) b.Body.SetMassInertia(b.Mass);
    }

    internal void MotionChanged(RigidBody b)
    {
        if (b.Body == null) return;
        b.Body.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!b.IsKinematic) b.Body.SetMassInertia(b.Mass);
    }

    internal void CenterOfMassChanged(RigidBody b, Vector3 old)
    {
        if (b.Body == null) return;
        var jb = b.Body;
        Quaternion q = jb.Orientation;
        var shift = Vector3.Transform(b.CenterOfMass - old, q);
        jb.Position = (Vector3)jb.Position + shift;
        if (jb.MotionType == MotionType.Dynamic)
            jb.Velocity = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, shift);
        b.ShapesDirty = true;
        dirty = true;
    }

    /// <summary>Takes in every structural change since the last call (new, removed, (de)activated or rebuilt components) and the colliders moved by code.</summary>
    internal void Sync()
    {
        if (syncing || !(dirty || posesMoved)) return;
        // Only poses moved: the colliders not told so cannot have changed, so they are passed by.
        bool all = dirty;
        // Body starts and collider and wheel mounts are read from object poses: they must be the true ones.
        bool wasDrawing = PutTruePoses();
        syncing = true;
        try
        {
            dirty = false;
            posesMoved = false;
            foreach (var b in bodies)
            {
                bool want = !b.IsRemoved && b.Owner.ActiveInHierarchy;
                if (want && b.Body == null) CreateBody(b);
                else if (!want && b.Body != null) DestroyBody(b);
            }
            foreach (var c in colliders)
                if (all || c.PoseCheck) SyncCollider(c);
            foreach (var b in bodies)
                if (b.Body != null && b.ShapesDirty) RebuildShapes(b);
            foreach (var w in wheels) SyncWheel(w);
        }
        finally { syncing = false; }
        if (wasDrawing && InterpolatePoses) DrawBetweenSteps(drawnAlpha);
    }
}
