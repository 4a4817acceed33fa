/*
 * Keeps the Jitter world in line with the scene: each sync method compares what a component is
 * attached to with what it should be attached to, and acts only on a difference. Static colliders
 * get their shapes and a Jitter body at once, while colliders on a rigid body are only listed and
 * flag it through ShapesDirty, so that RebuildShapes makes the whole set together. Bodies have to
 * be created before colliders and wheels are synced, since NearestBody passes over a body without
 * a Jitter body. Own and Disown keep the shape tables and each collider's shape list in step.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Racer.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

// Taking in what the scenes add: bodies, colliders (on a body or static) and wheels, their shapes and poses.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Starts at the object itself and climbs, so the closest usable body wins. A removed body, or
    /// one without its Jitter body yet, is passed over in favour of one higher up; null makes a
    /// collider static and leaves a wheel idle.
    /// </summary>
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
        // A mesh collider is static even beneath a rigid body.
        var target = c is MeshCollider ? null : NearestBody(c.Owner);
        bool isStatic = target == null;
        // Detach clears Registered, so a collider that changed its body, settings or pose falls
        // through to the attach calls below and is built afresh in the same sync.
        if (c.Registered && (c.NeedsRebuild || c.IsStatic != isStatic || c.Attached != target)) Detach(c);
        else if (c.Registered && c.PoseCheck && PoseChanged(c)) Detach(c);
        c.PoseCheck = false;
        c.NeedsRebuild = false;
        if (c.Registered) return;
        if (isStatic) AttachStatic(c);
        else AttachToBody(c, target!);
    }

    /// <summary>
    /// Undoes the body's rotation on the world offset, leaving scale out. With the body turned 90
    /// degrees about Y, a collider one unit along world Z from it gets the local position (-1, 0,
    /// 0).
    /// </summary>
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
        // The relative pose is worked out anew from world poses, so rounding alone shifts it as
        // the body moves; an exact comparison would cause needless rebuilds. The limits are about
        // 0.00001 units and a twentieth of a degree. The absolute value is there because q and -q
        // are the same rotation.
        return Vector3.DistanceSquared(p, c.CachedLocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, c.CachedLocalRotation)) < 0.9999999f;
    }

    private void AttachToBody(Collider c, RigidBody b)
    {
        c.Registered = true;
        c.IsStatic = false;
        c.Attached = b;
        // Keeps the list ascending by Sequence whatever the order of attaching: 7 added to 2, 5, 9
        // goes in before 9.
        int at = b.Colliders.FindIndex(x => x.Sequence > c.Sequence);
        if (at < 0) b.Colliders.Add(c); else b.Colliders.Insert(at, c);
        b.ShapesDirty = true;
    }

    private void AttachStatic(Collider c)
    {
        // Set before building, so a collider that fails or yields no shapes counts as handled and
        // is not retried, nor warned about, at every sync; a rebuild request or a noticed pose
        // change tries again.
        c.Registered = true;
        c.IsStatic = true;
        c.Attached = null;
        c.CachedLocalPosition = c.Owner.Position;
        c.CachedLocalRotation = c.Owner.Rotation;
        List<RigidBodyShape> shapes;
        // ToList inside the try makes a lazily produced sequence run here, where its exceptions
        // are caught.
        try { shapes = c.CreateShapes(c.Owner.Position, c.Owner.Rotation, c.Owner.LossyScale).ToList(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Engine?.Log.Warn($"physics: the {c.GetType().Name} on {c.Owner.Name} could not be built: {e.Message}");
            return;
        }
        if (shapes.Count == 0) return;
        var jb = world.CreateRigidBody();
        // The shapes already carry the world pose, so the body's own position and orientation are
        // left unset.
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
            // The second table serves OnBeginCollide, which gets only shape ids from the arbiter.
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
                // Has to come before Disown, which empties the very list passed here.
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
        // Jitter turns a body about its position, so that is put at the centre of mass. With a
        // centre of (0, -0.5, 0), an unrotated object at height 2 has its Jitter body at 1.5, and
        // RebuildShapes moves the shapes up by 0.5 to match.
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
        // The colliders are released, not removed: unregistered, they are placed again by their
        // next SyncCollider, on a body higher up or as statics.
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
            // Own appends to the collider's list, so the old shapes must be forgotten first; a
            // collider that then fails to build is left with none while the others carry on.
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
        // Shapes are swapped with Preserve, which leaves mass and inertia alone; this one call
        // then derives the inertia from the finished set, scaled to the body's mass.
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
            // Measured from the centre of mass in the body's axes, the same frame as the Jitter
            // body, and refreshed at each sync so that a moved mount needs no reattaching.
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
        // Stays -1 for a static collider and for an owner found only through the table, so callers
        // must check it before indexing Shapes or TightBoxes.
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
        // Reached when the body has no known tag or its colliders do not list the shape; the
        // result is null if the table lacks it too.
        shapeOwners.TryGetValue(shape, out var owner);
        return owner;
    }
}
