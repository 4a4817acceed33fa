using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

// Trigger entries and first contacts. Triggers never reach the solver (the broad-phase filter drops
// them); after each step every shape of every body is checked against the trigger shapes near it,
// and this step's overlapping pairs are compared with the last step's. Contacts come from Jitter2's
// collide events, raised before the solver, so the velocities are those of the moment of impact.
public sealed partial class PhysicsWorld
{
    // A pair is the trigger and the other side: the body (so that a car made of several colliders
    // enters once) or, for a static collider, the collider itself.
    private Dictionary<(Collider Trigger, object Other), Collider> overlaps = [];
    private Dictionary<(Collider Trigger, object Other), Collider> lastOverlaps = [];
    private readonly List<(Collider Trigger, Collider Other)> triggerEvents = [];
    private readonly List<IDynamicTreeProxy> queryBuffer = [];

    private readonly Dictionary<Arbiter, (object A, object B)> arbiterPairs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(object A, object B), int> touchingPairs = [];
    private readonly Dictionary<(object A, object B), long> separatedAt = [];

    // Contacts break and re-form for a step or two while bodies settle against each other; a pair
    // that touches again this soon after parting is the same meeting, not a new one.
    private const int RegraceSteps = 10;
    private readonly List<ContactEvent> contactEvents = [];
    private readonly List<Behaviour> receivers = [];

    private readonly record struct ContactEvent(RigidBody? BodyA, Collider ColliderA, RigidBody? BodyB, Collider ColliderB,
        Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    private readonly List<(Collider Trigger, RigidBodyShape Shape, JBoundingBox Box)> triggerShapes = [];

    private void FindTriggerOverlaps()
    {
        (overlaps, lastOverlaps) = (lastOverlaps, overlaps);
        overlaps.Clear();
        // Triggers are few and mostly still: each body shape is checked against their boxes
        // directly, rather than through the tree, which would hand back every road triangle near it.
        triggerShapes.Clear();
        foreach (var c in colliders)
            if (c.IsTrigger && c.Registered)
                foreach (var shape in c.Shapes) triggerShapes.Add((c, shape, shape.WorldBoundingBox));
        foreach (var b in bodies)
        {
            if (b.Body == null) continue;
            foreach (var c in b.Colliders)
                for (int i = 0; i < c.Shapes.Count; i++)
                {
                    var shape = c.Shapes[i];
                    if (c.IsTrigger) FindPartnersOfTrigger(b, c, shape);
                    else if (triggerShapes.Count > 0) FindTriggersAround(b, c, shape, shape.WorldBoundingBox);
                }
        }
        foreach (var (key, other) in overlaps)
            if (!lastOverlaps.ContainsKey(key)) triggerEvents.Add((key.Trigger, other));
    }

    private void FindTriggersAround(RigidBody b, Collider c, RigidBodyShape shape, JBoundingBox box)
    {
        foreach (var (trigger, triggerShape, triggerBox) in triggerShapes)
        {
            if (trigger.Attached == b || !Touches(box, triggerBox)) continue;
            var key = (trigger, (object)b);
            if (overlaps.ContainsKey(key)) continue;
            if (Overlap(shape, triggerShape)) overlaps[key] = c;
        }
    }

    private static bool Touches(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>A trigger carried by a body: anything solid around it counts, found through the tree.</summary>
    private void FindPartnersOfTrigger(RigidBody b, Collider trigger, RigidBodyShape shape)
    {
        queryBuffer.Clear();
        var box = shape.WorldBoundingBox;
        world.DynamicTree.Query(queryBuffer, box);
        foreach (var proxy in queryBuffer)
        {
            if (proxy is not RigidBodyShape os || os.RigidBody == shape.RigidBody) continue;
            if (!shapeOwners.TryGetValue(os, out var other) || other.Attached == b || other.IsTrigger) continue;
            var key = (trigger, (object?)other.Attached ?? other);
            if (overlaps.ContainsKey(key)) continue;
            if (Overlap(shape, os)) overlaps[key] = other;
        }
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void DispatchTriggers()
    {
        if (triggerEvents.Count == 0) return;
        var events = triggerEvents.ToArray();
        triggerEvents.Clear();
        foreach (var (trigger, other) in events)
        {
            // The trigger's side hears about the collider that came in, the other side about the trigger.
            DeliverTrigger(trigger.Owner, trigger.Attached?.Owner, other);
            DeliverTrigger(other.Owner, other.Attached?.Owner, trigger);
        }
    }

    private void DeliverTrigger(SceneObject colliderObject, SceneObject? bodyObject, Collider argument)
    {
        Deliver(colliderObject, b => b.RunTriggerEnter(argument), "trigger enter");
        if (bodyObject != null && bodyObject != colliderObject) Deliver(bodyObject, b => b.RunTriggerEnter(argument), "trigger enter");
    }

    private void Deliver(SceneObject obj, Action<Behaviour> hook, string what)
    {
        if (obj.IsRemoved) return;
        receivers.Clear();
        foreach (var comp in obj.Components)
            if (comp is Behaviour b) receivers.Add(b);
        var engine = Engine;
        foreach (var b in receivers.ToArray())
            if (b.Started && b.IsActiveAndEnabled) engine.Hook(b, () => hook(b), what);
    }

    private object SideOf(Collider c) => (object?)c.Attached ?? c;

    private static int SequenceOf(object side) => side is RigidBody rb ? rb.Sequence : ((Collider)side).Sequence;

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiterPairs.ContainsKey(arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!shapeIds.TryGetValue(data.Key.Key1, out var c1) || !shapeIds.TryGetValue(data.Key.Key2, out var c2)) return;
        object s1 = SideOf(c1), s2 = SideOf(c2);
        var key = SequenceOf(s1) < SequenceOf(s2) ? (s1, s2) : (s2, s1);
        arbiterPairs[arbiter] = key;
        touchingPairs.TryGetValue(key, out int count);
        touchingPairs[key] = count + 1;
        if (count > 0) return;
        if (separatedAt.Remove(key, out long parted) && StepCount - parted <= RegraceSteps) return;

        // Which collider sits on which Jitter body: the arbiter's bodies are not ordered by shape.
        JBody body1 = arbiter.Body1, body2 = arbiter.Body2;
        Collider onBody1 = BodyOf(c1) == body1 ? c1 : c2;
        Collider onBody2 = onBody1 == c1 ? c2 : c1;
        // The velocities from before the step: by the time a predicted (continuous) contact is
        // reported the solver may already have slowed the bodies.
        var (lin1, ang1) = VelocityBeforeStep(body1);
        var (lin2, ang2) = VelocityBeforeStep(body2);
        Vector3 v1 = lin1, v2 = lin2;
        Vector3 point = body1.Position, normal = Vector3.UnitY;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            ref var contact = ref data.Contact0;
            v1 += Vector3.Cross(ang1, contact.RelativePosition1);
            v2 += Vector3.Cross(ang2, contact.RelativePosition2);
            point = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;
            normal = contact.Normal;
        }
        contactEvents.Add(new ContactEvent(onBody1.Attached, onBody1, onBody2.Attached, onBody2, v1 - v2, point, normal));
    }

    private static (Vector3 Linear, Vector3 Angular) VelocityBeforeStep(JBody body) =>
        body.Tag is RigidBody rb && body.MotionType != MotionType.Static ? (rb.StepVelocity, rb.StepAngularVelocity) : (Vector3.Zero, Vector3.Zero);

    private static JBody? BodyOf(Collider c) => c.Attached?.Body ?? c.StaticBody;

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!arbiterPairs.Remove(arbiter, out var key)) return;
        if (touchingPairs.TryGetValue(key, out int count))
        {
            if (count <= 1)
            {
                touchingPairs.Remove(key);
                separatedAt[key] = StepCount;
            }
            else touchingPairs[key] = count - 1;
        }
    }

    /// <summary>Drops the contact bookkeeping of a body that leaves the world (its arbiters go without end events).</summary>
    private void ForgetContacts(JBody jb)
    {
        List<Arbiter>? gone = null;
        foreach (var (arbiter, _) in arbiterPairs)
            if (arbiter.Body1 == jb || arbiter.Body2 == jb) (gone ??= []).Add(arbiter);
        if (gone == null) return;
        foreach (var a in gone) OnEndCollide(a);
    }

    private void ForgetOldSeparations()
    {
        List<(object, object)>? old = null;
        foreach (var (key, step) in separatedAt)
            if (StepCount - step > RegraceSteps) (old ??= []).Add(key);
        if (old != null) foreach (var key in old) separatedAt.Remove(key);
    }

    private void DispatchCollisions()
    {
        if (contactEvents.Count == 0) return;
        var events = contactEvents.ToArray();
        contactEvents.Clear();
        foreach (var e in events)
        {
            var forA = new Collision { Collider = e.ColliderB, RelativeVelocity = e.RelativeVelocity, ContactPoint = e.Point, ContactNormal = e.Normal };
            var forB = new Collision { Collider = e.ColliderA, RelativeVelocity = -e.RelativeVelocity, ContactPoint = e.Point, ContactNormal = -e.Normal };
            DeliverCollision(e.ColliderA, e.BodyA, forA);
            DeliverCollision(e.ColliderB, e.BodyB, forB);
        }
    }

    private void DeliverCollision(Collider own, RigidBody? body, Collision collision)
    {
        var bodyObject = body?.Owner;
        if (bodyObject != null) Deliver(bodyObject, b => b.RunCollisionEnter(collision), "collision enter");
        if (own.Owner != bodyObject) Deliver(own.Owner, b => b.RunCollisionEnter(collision), "collision enter");
    }
}
