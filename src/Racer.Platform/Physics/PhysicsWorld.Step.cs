using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Racer.Platform.Physics;

// One physics step: teleports, accumulated forces, wheels, drag, the world step, write-back,
// then the floor check and the trigger overlaps whose notifications go out after the step.
public sealed partial class PhysicsWorld
{
    private bool warnedStepLength;
    private readonly List<RigidBody> fellBelow = [];

    /// <summary>A height of the scene's choosing: a body whose centre of mass falls below it is reported once through <see cref="FellBelowFloor"/>, until it is above again.</summary>
    public float? FloorHeight { get; set; }

    /// <summary>Raised after a step for each body that fell below <see cref="FloorHeight"/>, so the game can put it back.</summary>
    public event Action<RigidBody>? FellBelowFloor;

    protected override void OnPhysicsStep(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f)
        {
            if (!warnedStepLength) Engine?.Log.Warn($"physics: refused a step of {dt} s");
            warnedStepLength = true;
            return;
        }
        Step();
    }

    /// <summary>One fixed step, as the engine's physics phase runs it (tests and benchmarks call it directly).</summary>
    internal void Step()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        PutTruePoses();
        Sync();
        if (InterpolatePoses) NoteStepStarts();
        const float h = StepLength;
        foreach (var b in bodies)
        {
            if (b.Body == null) { b.ClearAccumulators(); continue; }
            if (b.Teleport) TeleportToObject(b);
            ApplyAccumulated(b, h);
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        wheelRayTicks = 0;
        foreach (var b in bodies)
            if (b.Body != null && b.WheelList.Count > 0) StepWheels(b, h);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var b in bodies)
        {
            if (b.Body == null) continue;
            ApplyDrag(b, h);
            b.StepVelocity = b.Body.Velocity;
            b.StepAngularVelocity = b.Body.AngularVelocity;
            if (b.ContinuousCollision && b.Body.MotionType == MotionType.Dynamic) PairFilter.MeasureTightBoxes(b, StepCount);
        }
        DecideContinuousCollision();

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(h, multiThread: false);
        if (StepCount == 0) pairTrim.ReportIfMissing(Engine?.Log);
        StepCount++;
        pairTrim.Trim(world.DynamicTree);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();

        foreach (var b in bodies)
            if (b.Body != null) WriteBack(b);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        FindTriggerOverlaps();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastTimings = new StepTimings(t0 - start, t1 - t0, wheelRayTicks, t2 - t1, t3 - t2, t4 - t3, t5 - t4);
        if ((StepCount & 63) == 0) ForgetOldSeparations();
    }

    private void TeleportToObject(RigidBody b)
    {
        b.Teleport = false;
        var jb = b.Body!;
        var obj = b.Owner;
        jb.Position = obj.Position + Vector3.Transform(b.CenterOfMass, obj.Rotation);
        jb.Orientation = obj.Rotation;
        b.BelowFloor = false;
    }

    private static void ApplyAccumulated(RigidBody b, float h)
    {
        var jb = b.Body!;
        if (jb.MotionType != MotionType.Dynamic) { b.ClearAccumulators(); return; }
        float invMass = 1f / b.Mass;
        var dv = (b.ForceSum * invMass + b.AccelerationSum) * h + b.ImpulseSum * invMass + b.VelocityChangeSum;
        var angularImpulse = b.TorqueSum * h + b.AngularImpulseSum;
        var dw = b.AngularAccelerationSum * h + b.AngularVelocityChangeSum;
        if (angularImpulse != Vector3.Zero)
        {
            JVector ai = angularImpulse;
            dw += (Vector3)JVector.Transform(ai, jb.Data.InverseInertiaWorld);
        }
        b.ClearAccumulators();
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        jb.SetActivationState(true);
        jb.Velocity = (Vector3)jb.Velocity + dv;
        jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
    }

    private static void ApplyDrag(RigidBody b, float h)
    {
        var jb = b.Body!;
        if (jb.MotionType != MotionType.Dynamic || !jb.IsActive) return;
        // Straight into the body's data: the property setters' wake-up checks cost more than the sum.
        ref var data = ref jb.Data;
        if (b.Drag > 0f) data.Velocity *= 1f / (1f + b.Drag * h);
        if (b.AngularDrag > 0f) data.AngularVelocity *= 1f / (1f + b.AngularDrag * h);
    }

    private void WriteBack(RigidBody b)
    {
        var jb = b.Body!;
        b.StepWroteBack = false;
        if (jb.MotionType == MotionType.Static) return;
        Vector3 pos = jb.Position;
        Quaternion rot = jb.Orientation;
        if (!FiniteGuard.IsFinite(pos) || !FiniteGuard.IsFinite(rot) || !FiniteGuard.IsFinite((Vector3)jb.Velocity) || !FiniteGuard.IsFinite((Vector3)jb.AngularVelocity))
        {
            // Should never happen with the guards at every entry; if it does, keep the scene sane.
            Guard.Refuse(b, "pose after a step", pos.ToString());
            TeleportToObject(b);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        if (jb.IsActive)
        {
            rot = Quaternion.Normalize(rot);
            var objPos = pos - Vector3.Transform(b.CenterOfMass, rot);
            b.Owner.SetWorldPoseSilently(objPos, rot);
            if (InterpolatePoses) NoteWriteBack(b, objPos, rot);
        }
        if (FloorHeight is float floor)
        {
            if (pos.Y < floor)
            {
                if (!b.BelowFloor) fellBelow.Add(b);
                b.BelowFloor = true;
            }
            else b.BelowFloor = false;
        }
    }

    /// <summary>Where the last step's time went, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    internal readonly record struct StepTimings(long Forces, long Wheels, long WheelRays, long Drag, long World, long WriteBack, long Triggers);

    internal StepTimings LastTimings { get; private set; }

    protected override void OnAfterPhysicsStep()
    {
        DispatchTriggers();
        DispatchCollisions();
        if (fellBelow.Count == 0) return;
        var fallen = fellBelow.ToArray();
        fellBelow.Clear();
        foreach (var b in fallen)
        {
            if (b.IsRemoved) continue;
            try { FellBelowFloor?.Invoke(b); }
            catch (Exception e) { Engine?.Log.Warn($"physics: a fell-below-floor handler failed: {e}"); }
        }
    }
}
