using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Racer.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

// Ray-cast wheels. All their forces go in as impulses before the world step: a force added to
// Jitter2 acts one step late, and stiff springs then rock or launch the car. The tyre forces are
// solved implicitly: the force is the one the curve gives for the slip that is left once the
// force has acted, never more than what cancels the slip in one step. That keeps an extremum slip
// of 0 (full grip at once) free of chatter and lets a slow curve slide smoothly.
public sealed partial class PhysicsWorld
{
    // Rays straight through a mesh edge miss both triangles; a small sideways offset avoids it.
    private static readonly Vector3 RayOffsetA = new(1.3e-3f, 0f, 0.7e-3f);
    private static readonly Vector3 RayOffsetB = new(-0.9e-3f, 0f, 1.1e-3f);

    private long wheelRayTicks;

    private void StepWheels(RigidBody b, float h)
    {
        var jb = b.Body!;
        bool dynamic = jb.MotionType == MotionType.Dynamic;
        if (dynamic && !jb.IsActive)
        {
            // A sleeping body ignores what is written into it until it wakes, then takes it all at
            // once; wake it and push from the next step on.
            jb.SetActivationState(true);
            dynamic = false;
        }
        Quaternion q = jb.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        long r0 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var w in b.WheelList) CastWheel(w, jb, q, up);
        wheelRayTicks += System.Diagnostics.Stopwatch.GetTimestamp() - r0;
        // Springs first, then the tyres along, then across, so that the sideways grip (what keeps
        // the car straight) sees every other push of the step. The sideways pass runs twice: a push
        // at one wheel turns the body a little under the others.
        foreach (var w in b.WheelList)
        {
            if (w.Grounded && dynamic) Suspend(w, jb, up, h);
            else SpinFree(w, h);
        }
        if (dynamic)
        {
            foreach (var w in b.WheelList) if (w.Grounded) DriveAlong(w, jb, q, h);
            for (int pass = 0; pass < 2; pass++)
                foreach (var w in b.WheelList) if (w.Grounded) GripAcross(w, jb, h);
        }
        foreach (var w in b.WheelList) w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularVelocity * h);
    }

    private void CastWheel(Wheel w, JBody jb, Quaternion q, Vector3 up)
    {
        var mount = (Vector3)jb.Position + Vector3.Transform(w.LocalMount, q);
        float length = w.SuspensionDistance + w.Radius;
        w.Grounded = false;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var origin = mount + Vector3.Transform(attempt == 0 ? RayOffsetA : RayOffsetB, q);
            if (!CastWheelRay(origin, -up, length, jb, out var col, out var n, out float dist)) continue;
            // A hit at the ray's start or on a face turned away from the wheel (a wall it is inside) is no ground.
            if (dist <= 1e-4f || Vector3.Dot(n, up) < 0.05f) return;
            w.Grounded = true;
            w.HitDistance = dist;
            w.HitPoint = origin - up * dist;
            w.HitNormal = Vector3.Normalize(n);
            w.HitCollider = col;
            w.Compression = length - dist;
            return;
        }
    }

    private static void SpinFree(Wheel w, float h)
    {
        float inertia = WheelInertia(w);
        float omega = w.AngularVelocity + w.MotorTorque * h / inertia;
        float brake = w.BrakeTorque * h / inertia;
        omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.Sign(omega) * brake;
        w.AngularVelocity = omega;
        w.LoadValue = 0f;
        w.ForwardSlipValue = 0f;
        w.SidewaysSlipValue = 0f;
        w.LastLateralForce = 0f;
        w.Compression = 0f;
    }

    private static float WheelInertia(Wheel w) => 0.5f * w.Mass * w.Radius * w.Radius;

    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        ref var data = ref body.Data;
        return (Vector3)data.Velocity + Vector3.Cross(data.AngularVelocity, point - (Vector3)data.Position);
    }

    private static float InverseEffectiveMass(JBody body, Vector3 point, Vector3 dir)
    {
        if (body.MotionType != MotionType.Dynamic) return 0f;
        ref var data = ref body.Data;
        var arm = Vector3.Cross(point - (Vector3)data.Position, dir);
        JVector a = arm;
        Vector3 ia = JVector.Transform(a, data.InverseInertiaWorld);
        return 1f / body.Mass + Vector3.Dot(arm, ia);
    }

    // Impulses go straight into the body's velocities: Jitter2's ApplyImpulse with its wake-up
    // bookkeeping costs more than all the rest of a wheel together. The body is woken once per step.
    private static void Push(JBody body, JBody? ground, Vector3 impulse, Vector3 point)
    {
        Kick(body, impulse, point);
        if (ground != null && ground.MotionType == MotionType.Dynamic) Kick(ground, -impulse, point);
    }

    private static void Kick(JBody body, Vector3 impulse, Vector3 point)
    {
        ref var data = ref body.Data;
        Vector3 arm = point - (Vector3)data.Position;
        JVector angular = Vector3.Cross(arm, impulse);
        data.Velocity += (JVector)(impulse * (1f / body.Mass));
        data.AngularVelocity += JVector.Transform(angular, data.InverseInertiaWorld);
    }

    private static Vector3 RelativeVelocity(Wheel w, JBody jb) =>
        PointVelocity(jb, w.HitPoint) - (w.Ground != null ? PointVelocity(w.Ground, w.HitPoint) : Vector3.Zero);

    private static void Suspend(Wheel w, JBody jb, Vector3 up, float h)
    {
        w.Ground = w.HitCollider?.Attached?.Body;
        // Spring on the compression, damper on its rate, never pulling the car down.
        float compressionSpeed = -Vector3.Dot(RelativeVelocity(w, jb), up);
        float load = MathF.Max(0f, w.SuspensionSpring * w.Compression + w.SuspensionDamper * compressionSpeed);
        if (load > 0f) Push(jb, w.Ground, up * (load * h), w.HitPoint);
        w.LoadValue = load;
        w.LateralImpulse = 0f;
        w.LongitudinalForce = 0f;
    }

    private static void DriveAlong(Wheel w, JBody jb, Quaternion q, float h)
    {
        var n = w.HitNormal;
        // Tyre axes on the ground plane, the rolling direction turned by the steer angle.
        float steer = w.SteerAngle * Angles.Deg2Rad;
        var heading = Vector3.Transform(Vector3.UnitZ, q) * MathF.Cos(steer) + Vector3.Transform(Vector3.UnitX, q) * MathF.Sin(steer);
        var f = heading - n * Vector3.Dot(heading, n);
        if (f.LengthSquared() < 1e-10f) { w.Grounded = false; SpinFree(w, h); return; }
        f = Vector3.Normalize(f);
        w.Along = f;
        w.Across = Vector3.Normalize(Vector3.Cross(n, f));

        var point = w.HitPoint;
        var v = RelativeVelocity(w, jb);
        float vLong = Vector3.Dot(v, f);
        float invLong = InverseEffectiveMass(jb, point, f) + (w.Ground != null ? InverseEffectiveMass(w.Ground, point, f) : 0f);
        float load = w.LoadValue;
        float r = w.Radius;
        float inertia = WheelInertia(w);
        var curve = w.ForwardFriction;

        // What the road can take even with the tyre sliding: more torque than that only spins the
        // wheel up, and its rpm would then no longer tell the car's speed.
        float roadTorque = curve.Sustained * load * r;
        if (w.TractionControl)
        {
            // The share of the sideways grip in use decides the share of the drive the tyre may take.
            float sidePeak = load * w.SidewaysFriction.Peak;
            float used = sidePeak > 0f ? MathF.Min(1f, MathF.Abs(w.LastLateralForce) / sidePeak) : 1f;
            roadTorque *= MathF.Sqrt(1f - used * used);
        }
        float motor = Math.Clamp(w.MotorTorque, -roadTorque, roadTorque);
        float brakeMax = w.BrakeTorque + w.RollingResistance * load * r;
        float omega = w.AngularVelocity;
        if (w.AntiLock && brakeMax > 0f && MathF.Abs(vLong) > AntiLockSpeed) AntiLock(w, curve, load, r, vLong, omega, motor, ref brakeMax);
        float force;
        bool locked = false;
        // The wheel can only be held still if the brake is a match for its spin and the road together.
        bool mayLock = brakeMax > 0f && MathF.Abs(omega * inertia / h + motor) - curve.Peak * load * r <= brakeMax;
        if (mayLock)
        {
            // First try the wheel held still by the brake; it holds if the brake can supply the torque.
            float lockForce = SolveGrip(-vLong, h * invLong, curve, load, angle: false, 0f);
            float torqueToHold = omega * inertia / h + motor - lockForce * r;
            if (MathF.Abs(torqueToHold) <= brakeMax)
            {
                locked = true;
                force = lockForce;
                omega = 0f;
            }
            else
            {
                omega += (motor - MathF.Sign(torqueToHold) * brakeMax) * h / inertia;
                force = SolveGrip(omega * r - vLong, h * (r * r / inertia + invLong), curve, load, angle: false, 0f);
            }
        }
        else if (brakeMax > 0f)
        {
            omega += (motor - MathF.Sign(omega * inertia / h + motor) * brakeMax) * h / inertia;
            force = SolveGrip(omega * r - vLong, h * (r * r / inertia + invLong), curve, load, angle: false, 0f);
        }
        else
        {
            omega += motor * h / inertia;
            force = SolveGrip(omega * r - vLong, h * (r * r / inertia + invLong), curve, load, angle: false, 0f);
        }
        if (!locked) omega -= force * r * h / inertia;

        Push(jb, w.Ground, f * (force * h), point);
        w.AngularVelocity = omega;
        w.LongitudinalForce = force;
        w.ForwardSlipValue = omega * r - (vLong + force * h * invLong);
    }

    // Below this rolling speed (m/s) the brake holds the wheel as it is, so that a car can stand.
    private const float AntiLockSpeed = 1f;

    // Of the tyre's peak grip, what the anti-lock lets the brake ask for.
    private const float AntiLockShare = 0.97f;

    private static void AntiLock(Wheel w, in FrictionCurve curve, float load, float r, float vLong, float omega, float motor, ref float brakeMax)
    {
        float rolling = w.RollingResistance * load * r;
        // Slip against the rolling direction: how much slower the tyre turns than the road passes.
        float slip = MathF.Sign(vLong) * (vLong - omega * r);
        if (slip > 2f * curve.Cleaned().ExtremumSlip)
        {
            // Well past the peak: the brake lets off for this step and the wheel spins back up.
            brakeMax = rolling;
            return;
        }
        float opposing = MathF.Sign(motor) != MathF.Sign(vLong) ? MathF.Abs(motor) : 0f;
        float hold = AntiLockShare * curve.Peak * load * r;
        brakeMax = MathF.Min(brakeMax, MathF.Max(rolling, hold - opposing));
    }

    private static void GripAcross(Wheel w, JBody jb, float h)
    {
        var point = w.HitPoint;
        var s = w.Across;
        var v = RelativeVelocity(w, jb);
        float vLong = Vector3.Dot(v, w.Along);
        float vLat = Vector3.Dot(v, s);
        float invLat = InverseEffectiveMass(jb, point, s) + (w.Ground != null ? InverseEffectiveMass(w.Ground, point, s) : 0f);
        float k = h * invLat;
        // The slip as it was before this wheel's own sideways push of the step, so passes add up to one push.
        float before = vLat - k * (w.LateralImpulse / h);
        var curve = w.SidewaysFriction;
        float force = -SolveGrip(before, k, curve, w.LoadValue, angle: true, vLong);
        // Friction circle: what the tyre spends along the road is not left for across.
        float limit = w.LoadValue * MathF.Max(w.ForwardFriction.Peak, curve.Peak);
        float room = MathF.Sqrt(MathF.Max(0f, limit * limit - w.LongitudinalForce * w.LongitudinalForce));
        force = Math.Clamp(force, -room, room);
        float impulse = force * h;
        float delta = impulse - w.LateralImpulse;
        if (delta != 0f) Push(jb, w.Ground, s * delta, point);
        w.LateralImpulse = impulse;
        w.LastLateralForce = force;
        w.SidewaysSlipValue = MathF.Atan2(before, MathF.Abs(vLong)) * Angles.Rad2Deg;
    }

    /// <summary>
    /// The size of the grip force (N, signed like <paramref name="slip"/>) that leaves a slip the
    /// curve agrees with: F = curve(slip after F) × load, with the slip after F = |slip| − k F,
    /// found by bisection between nothing and the force that cancels the slip in one step.
    /// </summary>
    internal static float SolveGrip(float slip, float k, in FrictionCurve curve, float load, bool angle, float vLong)
    {
        float s0 = MathF.Abs(slip);
        if (s0 < 1e-7f || load <= 0f || k <= 0f) return 0f;
        float lo = 0f, hi = s0 / k;
        float across = MathF.Abs(vLong);
        var clean = curve.Cleaned();
        // Along the road a curve that peaks can be met twice: once on its rise (the tyre grips) and
        // once past the peak (it skids). A heavy wheel braked hard within one step lands far past
        // the peak before the road pushes back, and the search then found the skid as often as not
        // (the monster truck's front wheels flicked between 0.4 and 2.4 m/s of slip). When the tyre
        // can bring the slip back to its peak, the grip is the answer.
        if (!angle && clean.ExtremumSlip > 0f && s0 > clean.ExtremumSlip)
        {
            float toPeak = (s0 - clean.ExtremumSlip) / k;
            if (toPeak <= clean.EvaluateCleaned(clean.ExtremumSlip) * load) lo = toPeak;
        }
        // Across the road, with a curve that never falls (the game's cars: flat from the extremum on),
        // the grip compared with only shrinks as the force grows, so the answer is where the two
        // cross, once. Found first in double precision, that crossing settles every step of the search
        // farther from it than the float arithmetic below can err; only the last few steps need the
        // slip angle's arc tangent, and each step still takes the side the curve would give it.
        double crossing = double.NaN, margin = 0.0;
        if (angle && across >= 0.5f) RisingCrossing(s0, k, clean, load, across, out crossing, out margin);
        else if (!angle) StraightCrossing(s0, k, clean, load, fromPeak: lo > 0f, out crossing, out margin);
        for (int i = 0; i < 16; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (mid < crossing - margin)
            {
                lo = mid;
                continue;
            }
            if (mid > crossing + margin)
            {
                hi = mid;
                continue;
            }
            float left = s0 - k * mid;
            float measure = angle ? MathF.Atan2(left, across) * Angles.Rad2Deg : left;
            float grip = clean.EvaluateCleaned(measure) * load;
            if (mid < grip) lo = mid; else hi = mid;
        }
        float force = 0.5f * (lo + hi);
        return slip < 0f ? -force : force;
    }

    /// <summary>
    /// Where a force x meets the sideways grip it leaves, x = load × curve(angle of the slip left),
    /// for a curve flat from its extremum on, in double precision, and how far from it a float step
    /// of the search can be misjudged (a generous bound on the rounding of the slip left, its arc
    /// tangent and the curve). NaN when the curve or the numbers do not allow it.
    /// </summary>
    private static void RisingCrossing(float s0, float k, in FrictionCurve clean, float load, float across, out double crossing, out double margin)
    {
        crossing = double.NaN;
        margin = 0.0;
        float es = clean.ExtremumSlip, ev = clean.ExtremumValue;
        if (ev != clean.AsymptoteValue || !(es > 0f) || !(es < 89f)) return;
        const double toDegrees = 180.0 / Math.PI;
        double s = s0, kk = k, a = across;
        double flat = (double)ev * clean.Stiffness * load;
        // Below the extremum angle the grip is rise × arc tangent (in radians) of the slip left over the rolling speed.
        double rise = (double)load * clean.Stiffness * ev / es * toDegrees;
        double end = s / kk;
        double x;
        if (s - kk * flat >= a * Math.Tan(es / toDegrees)) x = flat;
        else
        {
            // Newton's method on x − rise × atan((s − k x) / a), which is concave and rising: from any
            // start it steps to the left of the root once and then climbs to it.
            x = Math.Min(flat, end);
            int it = 0;
            for (; it < 40; it++)
            {
                double u = (s - kk * x) / a;
                double step = (x - rise * Math.Atan(u)) / (1.0 + rise * kk / (a * (1.0 + u * u)));
                x -= step;
                if (Math.Abs(step) <= 1e-13 * end) break;
            }
            if (it == 40 || !double.IsFinite(x)) return;
        }
        const double unit = 1.0 / (1 << 24);
        double error = 16.0 * unit * (rise * s / a + rise * Math.PI / 2.0 + flat + end);
        crossing = x;
        margin = 2.0 * error + 1e-9 * end;
    }

    /// <summary>
    /// Along the road, for a search that starts on the curve's straight rise (a slip below the
    /// extremum, or one the tyre is brought back to the peak from, <paramref name="fromPeak"/>): every
    /// force it tries then leaves a slip on that rise, the grip is a straight line falling with the
    /// force, and the crossing is where the two lines meet. NaN otherwise (a slip past the extremum
    /// that the tyre cannot bring back: the skid).
    /// </summary>
    private static void StraightCrossing(float s0, float k, in FrictionCurve clean, float load, bool fromPeak, out double crossing, out double margin)
    {
        crossing = double.NaN;
        margin = 0.0;
        float es = clean.ExtremumSlip;
        if (!(es > 0f) || !(fromPeak || s0 <= es)) return;
        double s = s0, kk = k;
        double slope = (double)clean.ExtremumValue * clean.Stiffness * load / es;
        double end = s / kk;
        const double unit = 1.0 / (1 << 24);
        // The rounding of the slip left and of the curve's two products and quotient, generously.
        double error = 16.0 * unit * (slope * s + slope * s + end);
        crossing = slope * s / (1.0 + slope * kk);
        margin = 2.0 * error + 1e-9 * end;
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi) a %= twoPi;
        return a;
    }
}
