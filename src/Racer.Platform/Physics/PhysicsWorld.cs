using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Racer.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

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

    /// <summary>Takes in every structural change since the last call: new, removed, (de)activated or rebuilt components.</summary>
    internal void Sync()
    {
        if (!dirty || syncing) return;
        // Body starts and collider and wheel mounts are read from object poses: they must be the true ones.
        bool wasDrawing = PutTruePoses();
        syncing = true;
        try
        {
            dirty = false;
            foreach (var b in bodies)
            {
                bool want = !b.IsRemoved && b.Owner.ActiveInHierarchy;
                if (want && b.Body == null) CreateBody(b);
                else if (!want && b.Body != null) DestroyBody(b);
            }
            foreach (var c in colliders) SyncCollider(c);
            foreach (var b in bodies)
                if (b.Body != null && b.ShapesDirty) RebuildShapes(b);
            foreach (var w in wheels) SyncWheel(w);
        }
        finally { syncing = false; }
        if (wasDrawing && InterpolatePoses) DrawBetweenSteps(drawnAlpha);
    }

    private static RigidBody? NearestBody(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !rb.IsRemoved && rb.Body != null) return rb;
        }
        return null;
    }

    private void SyncCollider(Collider c)
    {
        bool active = !c.IsRemoved && c.Owner.ActiveInHierarchy;
        if (!active)
        {
            if (c.Registered) Detach(c);
            c.PoseCheck = false;
            return;
        }
        var target = c is MeshCollider ? null : NearestBody(c.Owner);
        bool isStatic = target == null;
        if (c.Registered && (c.NeedsRebuild || c.IsStatic != isStatic || c.Attached != target)) Detach(c);
        else if (c.Registered && c.PoseCheck && PoseChanged(c)) Detach(c);
        c.PoseCheck = false;
        c.NeedsRebuild = false;
        if (c.Registered) return;
        if (isStatic) AttachStatic(c);
        else AttachToBody(c, target!);
    }

    private static void RelativePose(Collider c, RigidBody b, out Vector3 position, out Quaternion rotation)
    {
        var bodyObj = b.Owner;
        var inv = Quaternion.Inverse(bodyObj.Rotation);
        position = Vector3.Transform(c.Owner.Position - bodyObj.Position, inv);
        rotation = Quaternion.Normalize(Quaternion.Concatenate(c.Owner.Rotation, inv));
    }

    private static bool PoseChanged(Collider c)
    {
        if (c.IsStatic) return c.CachedLocalPosition != c.Owner.Position || c.CachedLocalRotation != c.Owner.Rotation;
        RelativePose(c, c.Attached!, out var p, out var q);
        return Vector3.DistanceSquared(p, c.CachedLocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, c.CachedLocalRotation)) < 0.9999999f;
    }

    private void AttachToBody(Collider c, RigidBody b)
    {
        c.Registered = true;
        c.IsStatic = false;
        c.Attached = b;
        int at = b.Colliders.FindIndex(x => x.Sequence > c.Sequence);
        if (at < 0) b.Colliders.Add(c); else b.Colliders.Insert(at, c);
        b.ShapesDirty = true;
    }

    private void AttachStatic(Collider c)
    {
        c.Registered = true;
        c.IsStatic = true;
        c.Attached = null;
        c.CachedLocalPosition = c.Owner.Position;
        c.CachedLocalRotation = c.Owner.Rotation;
        List<RigidBodyShape> shapes;
        try { shapes = c.CreateShapes(c.Owner.Position, c.Owner.Rotation, c.Owner.LossyScale).ToList(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Engine?.Log.Warn($"physics: the {c.GetType().Name} on {c.Owner.Name} could not be built: {e.Message}");
            return;
        }
        if (shapes.Count == 0) return;
        var jb = world.CreateRigidBody();
        jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        if (c.Friction is float f && float.IsFinite(f)) jb.Friction = MathF.Max(0f, f);
        if (c.Bounciness is float bounce && float.IsFinite(bounce)) jb.Restitution = Math.Clamp(bounce, 0f, 1f);
        jb.Tag = c;
        c.StaticBody = jb;
        Own(c, shapes);
    }

    private void Own(Collider c, List<RigidBodyShape> shapes)
    {
        ShapesChanged(c);
        foreach (var s in shapes)
        {
            shapeOwners[s] = c;
            shapeIds[s.ShapeId] = c;
            c.Shapes.Add(s);
        }
    }

    private void Disown(Collider c)
    {
        ShapesChanged(c);
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s);
            shapeIds.Remove(s.ShapeId);
        }
        c.Shapes.Clear();
        c.TightBoxes.Clear();
    }

    private void Detach(Collider c)
    {
        if (c.IsStatic)
        {
            if (c.StaticBody != null)
            {
                ForgetContacts(c.StaticBody);
                world.Remove(c.StaticBody);
            }
            c.StaticBody = null;
        }
        else if (c.Attached != null)
        {
            c.Attached.Colliders.Remove(c);
            c.Attached.ShapesDirty = true;
            if (c.Attached.Body != null && c.Shapes.Count > 0)
            {
                c.Attached.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
        }
        Disown(c);
        c.Registered = false;
        c.Attached = null;
        dirty = true;
    }

    private void CreateBody(RigidBody b)
    {
        var jb = world.CreateRigidBody();
        var obj = b.Owner;
        jb.Tag = b;
        jb.Damping = (0f, 0f);
        jb.Position = obj.Position + Vector3.Transform(b.CenterOfMass, obj.Rotation);
        jb.Orientation = obj.Rotation;
        jb.SetMassInertia(b.Mass);
        jb.AffectedByGravity = b.AffectedByGravity;
        jb.EnableCcd = b.ContinuousCollision;
        if (b.IsKinematic) jb.MotionType = MotionType.Kinematic;
        jb.Velocity = b.PendingVelocity;
        jb.AngularVelocity = b.PendingAngularVelocity;
        jb.BeginCollide += OnBeginCollide;
        jb.EndCollide += OnEndCollide;
        b.Body = jb;
        b.Registered = true;
        b.ShapesDirty = true;
        b.Teleport = false;
        b.BelowFloor = false;
    }

    private void DestroyBody(RigidBody b)
    {
        var jb = b.Body!;
        b.RememberMotion();
        foreach (var c in b.Colliders)
        {
            Disown(c);
            c.Registered = false;
            c.Attached = null;
        }
        b.Colliders.Clear();
        foreach (var w in b.WheelList) w.Attached = null;
        b.WheelList.Clear();
        ForgetContacts(jb);
        jb.BeginCollide -= OnBeginCollide;
        jb.EndCollide -= OnEndCollide;
        world.Remove(jb);
        b.Body = null;
        b.Registered = false;
        dirty = true;
    }

    private void RebuildShapes(RigidBody b)
    {
        var jb = b.Body!;
        b.ShapesDirty = false;
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var all = new List<RigidBodyShape>();
        foreach (var c in b.Colliders)
        {
            Disown(c);
            RelativePose(c, b, out var p, out var q);
            c.CachedLocalPosition = p;
            c.CachedLocalRotation = q;
            try
            {
                var shapes = c.CreateShapes(p - b.CenterOfMass, q, c.Owner.LossyScale).ToList();
                Own(c, shapes);
                all.AddRange(shapes);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                Engine?.Log.Warn($"physics: the {c.GetType().Name} on {c.Owner.Name} could not be built: {e.Message}");
            }
        }
        if (all.Count > 0) jb.AddShapes(all, MassInertiaUpdateMode.Preserve);
        jb.SetMassInertia(b.Mass);
    }

    // Apart from SyncWheel, which runs for every wheel at every sync: a lambda there capturing the
    // wheel would allocate its closure on every call, not only when the wheel is added.
    private static void InsertInOrder(List<Wheel> list, Wheel w)
    {
        int at = list.FindIndex(x => x.Sequence > w.Sequence);
        if (at < 0) list.Add(w); else list.Insert(at, w);
    }

    private void SyncWheel(Wheel w)
    {
        bool active = !w.IsRemoved && w.Owner.ActiveInHierarchy;
        var target = active ? NearestBody(w.Owner) : null;
        if (w.Attached != target)
        {
            w.Attached?.WheelList.Remove(w);
            w.Attached = target;
            if (target != null) InsertInOrder(target.WheelList, w);
            else if (active) Engine?.Log.Warn($"physics: the wheel on {w.Owner.Name} has no rigid body above it and does nothing");
        }
        if (target != null)
        {
            // A car stays awake: its wheels work on it every step, and waking costs a jolt.
            target.Body!.DeactivationTime = TimeSpan.FromDays(1);
            var bodyObj = target.Owner;
            var local = Vector3.Transform(w.Owner.Position - bodyObj.Position, Quaternion.Inverse(bodyObj.Rotation));
            w.LocalMount = local - target.CenterOfMass;
        }
    }

    /// <summary>
    /// The collider a shape belongs to, found through its Jitter body (a static collider's own body,
    /// or a rigid body's colliders) rather than the shape table: the pair filter asks this for every
    /// candidate pair every step. <paramref name="index"/> is the shape's place in a body collider's list.
    /// </summary>
    private Collider? OwnerOf(RigidBodyShape shape, JBody? body, out int index)
    {
        index = -1;
        switch (body?.Tag)
        {
            case Collider c:
                return c;
            case RigidBody rb:
                foreach (var c in rb.Colliders)
                {
                    var shapes = c.Shapes;
                    for (int i = 0; i < shapes.Count; i++)
                        if (ReferenceEquals(shapes[i], shape))
                        {
                            index = i;
                            return c;
                        }
                }
                break;
        }
        shapeOwners.TryGetValue(shape, out var owner);
        return owner;
    }

    /// <summary>
    /// Keeps triggers out of the collision response (their overlaps are found after each step
    /// instead), and drops pairs that cannot touch within the step.
    /// </summary>
    /// <remarks>
    /// With continuous collision on, Jitter2 widens a fast body's tree box by a multiple of its
    /// velocity, so a car at speed is paired with every road triangle for metres around, and with a
    /// car in the next lane, and each pair gets a sweep test. The box a body can really reach in one
    /// step (its exact box at the start of the step and that box moved by one step of velocity, grown
    /// for rotation) is far smaller; a pair whose two reaches do not meet is skipped. A side whose
    /// reach is not known this step (a kinematic body, a body without continuous collision) keeps
    /// the pair.
    /// </remarks>
    private sealed class PairFilter(PhysicsWorld owner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            var ca = owner.OwnerOf(a, ba, out int ia);
            var cb = owner.OwnerOf(b, bb, out int ib);
            if (ca is { IsTrigger: true } || cb is { IsTrigger: true }) return false;
            if (ba == null || bb == null) return true;
            // Jitter2 itself drops a pair with no dynamic body in it; saying so here spares the rest.
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (!Reach(a, ba, ca, ia, owner.StepCount, out var loA, out var hiA) || !Reach(b, bb, cb, ib, owner.StepCount, out var loB, out var hiB)) return true;
            if (!(loA.X <= hiB.X && hiA.X >= loB.X && loA.Y <= hiB.Y && hiA.Y >= loB.Y && loA.Z <= hiB.Z && hiA.Z >= loB.Z)) return false;
            // Boxes meet, but a triangle is flat: on a road the car's box rides a hand's breadth
            // above dozens of triangles whose boxes it touches every step. Measured along the
            // triangle's own normal, a shape that stays on one side for the whole step cannot touch it.
            if (a is TriangleShape ta && bb.MotionType == MotionType.Dynamic) return !StaysOffPlane(ta, b, bb, cb!, ib);
            if (b is TriangleShape tb && ba.MotionType == MotionType.Dynamic) return !StaysOffPlane(tb, a, ba, ca!, ia);
            return true;
        }

        /// <summary>
        /// Whether a body shape stays clear of a triangle's plane (on either side) for a whole step,
        /// with the same allowance for spin and the 0.1 m margin as the boxes' reach.
        /// </summary>
        private static bool StaysOffPlane(TriangleShape triangle, RigidBodyShape shape, JBody body, Collider c, int index)
        {
            triangle.GetWorldVertices(out JVector va, out JVector vb, out JVector vc);
            JVector n = (vb - va) % (vc - va);
            float len = n.Length();
            if (!(len > 1e-12f)) return false;
            n *= 1f / len;
            var rb = c.Attached!;
            JQuaternion q = rb.StepStartOrientation;
            JVector p = rb.StepStartPosition;
            JVector local = JVector.ConjugatedTransform(n, q);
            JVector minus = -local;
            shape.SupportMap(in local, out JVector far);
            shape.SupportMap(in minus, out JVector near);
            float hi = (p + JVector.Transform(far, q) - va) * n;
            float lo = (p + JVector.Transform(near, q) - va) * n;
            ref var data = ref body.Data;
            float travel = (data.Velocity * n) * StepLength;
            var tight = c.TightBoxes[index];
            float size = ((Vector3)(tight.Max - tight.Min)).Length();
            float grow = 0.1f + ((Vector3)data.AngularVelocity).Length() * StepLength * size;
            return lo + MathF.Min(0f, travel) - grow > 0f || hi + MathF.Max(0f, travel) + grow < 0f;
        }

        /// <summary>The exact boxes of a fast body's shapes at the start of the step, for <see cref="Reach"/>.</summary>
        public static void MeasureTightBoxes(RigidBody b, long step)
        {
            var jb = b.Body!;
            JQuaternion q = jb.Orientation;
            JVector p = jb.Position;
            b.StepStartPosition = p;
            b.StepStartOrientation = q;
            foreach (var c in b.Colliders)
            {
                c.TightBoxes.Clear();
                foreach (var shape in c.Shapes)
                {
                    shape.CalculateBoundingBox(q, p, out JBoundingBox box);
                    c.TightBoxes.Add(box);
                }
            }
            b.TightBoxStep = step;
        }

        /// <summary>Where a shape can be during this step, if that is known: a static shape's box, or a measured body shape's swept box.</summary>
        private static bool Reach(RigidBodyShape shape, JBody body, Collider? c, int index, long step, out Vector3 lo, out Vector3 hi)
        {
            if (body.MotionType == MotionType.Static)
            {
                var box = shape.WorldBoundingBox;
                lo = box.Min;
                hi = box.Max;
                return true;
            }
            lo = hi = default;
            if (c == null || index < 0 || index >= c.TightBoxes.Count || c.Attached is not { } rb || rb.TightBoxStep != step) return false;
            SweptBox(c.TightBoxes[index], body, out lo, out hi);
            return true;
        }

        /// <summary>A body shape's exact box at the start of the step, moved by one step of the body's velocity and grown for its spin.</summary>
        public static void SweptBox(in JBoundingBox tight, JBody body, out Vector3 lo, out Vector3 hi)
        {
            ref var data = ref body.Data;
            Vector3 travel = (Vector3)data.Velocity * StepLength;
            Vector3 min = tight.Min, max = tight.Max;
            Vector3 size = max - min;
            float grow = 0.1f + ((Vector3)data.AngularVelocity).Length() * StepLength * size.Length() + 0.25f * travel.Length();
            lo = Vector3.Min(min, min + travel) - new Vector3(grow);
            hi = Vector3.Max(max, max + travel) + new Vector3(grow);
        }
    }
}
