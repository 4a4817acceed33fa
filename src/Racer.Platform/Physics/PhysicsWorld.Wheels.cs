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

    private void StepWheels(RigidBody b, float h)
    {
        var jb = b.Body!;
        bool dynamic = jb.MotionType == MotionType.Dynamic;
        Quaternion q = jb.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        foreach (var w in b.Wheels) CastWheel(w, jb, q, up);
        foreach (var w in b.Wheels)
        {
            if (w.Grounded && dynamic) DriveGrounded(w, jb, q, up, h);
            else SpinFree(w, h);
            w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularVelocity * h);
        }
    }

    private void CastWheel(Wheel w, JBody jb, Quaternion q, Vector3 up)
    {
        var mount = (Vector3)jb.Position + Vector3.Transform(w.LocalMount, q);
        float length = w.suspensionDistance + w.radius;
        w.Grounded = false;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var origin = mount + Vector3.Transform(attempt == 0 ? RayOffsetA : RayOffsetB, q);
            if (!CastRay(origin, -up, length, jb, hitTriggers: false, out var col, out var n, out float dist)) continue;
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
        float omega = w.AngularVelocity + w.motorTorque * h / inertia;
        float brake = w.brakeTorque * h / inertia;
        omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.Sign(omega) * brake;
        w.AngularVelocity = omega;
        w.Load = 0f;
        w.ForwardSlipValue = 0f;
        w.SidewaysSlipValue = 0f;
        w.Compression = 0f;
    }

    private static float WheelInertia(Wheel w) => 0.5f * w.mass * w.radius * w.radius;

    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);
    }

    private static float InverseEffectiveMass(JBody body, Vector3 point, Vector3 dir)
    {
        if (body.MotionType != MotionType.Dynamic) return 0f;
        var arm = Vector3.Cross(point - (Vector3)body.Position, dir);
        JVector a = arm;
        Vector3 ia = JVector.Transform(a, body.Data.InverseInertiaWorld);
        return 1f / body.Mass + Vector3.Dot(arm, ia);
    }

    private static void Push(JBody body, JBody? ground, Vector3 impulse, Vector3 point)
    {
        JVector j = impulse, p = point;
        body.ApplyImpulse(j, p, true);
        if (ground != null && ground.MotionType == MotionType.Dynamic)
        {
            JVector neg = -impulse;
            ground.ApplyImpulse(neg, p, true);
        }
    }

    private void DriveGrounded(Wheel w, JBody jb, Quaternion q, Vector3 up, float h)
    {
        var point = w.HitPoint;
        var n = w.HitNormal;
        var groundCollider = w.HitCollider;
        JBody? ground = groundCollider?.Attached?.Body;
        Vector3 Relative() => PointVelocity(jb, point) - (ground != null ? PointVelocity(ground, point) : Vector3.Zero);

        // Suspension: spring on the compression, damper on its rate, never pulling the car down.
        var v = Relative();
        float compressionSpeed = -Vector3.Dot(v, up);
        float spring = w.suspensionSpring * w.Compression + w.suspensionDamper * compressionSpeed;
        float load = MathF.Max(0f, spring);
        if (load > 0f) Push(jb, ground, up * (load * h), point);
        w.Load = load;

        // Tyre axes on the ground plane, the rolling direction turned by the steer angle.
        float steer = w.steerAngle * Angles.Deg2Rad;
        var fwd0 = Vector3.Transform(Vector3.UnitZ, q);
        var right0 = Vector3.Transform(Vector3.UnitX, q);
        var heading = fwd0 * MathF.Cos(steer) + right0 * MathF.Sin(steer);
        var f = heading - n * Vector3.Dot(heading, n);
        if (f.LengthSquared() < 1e-10f) { SpinFree(w, h); return; }
        f = Vector3.Normalize(f);
        var s = Vector3.Normalize(Vector3.Cross(n, f));

        v = Relative();
        float vLong = Vector3.Dot(v, f);
        float vLat = Vector3.Dot(v, s);
        float invLong = InverseEffectiveMass(jb, point, f) + (ground != null ? InverseEffectiveMass(ground, point, f) : 0f);
        float invLat = InverseEffectiveMass(jb, point, s) + (ground != null ? InverseEffectiveMass(ground, point, s) : 0f);

        float r = w.radius;
        float inertia = WheelInertia(w);
        var fwdCurve = w.forwardFriction;
        var sideCurve = w.sidewaysFriction;

        // What the road can take: more torque than that only spins the wheel.
        float roadTorque = fwdCurve.Peak * load * r;
        float motor = Math.Clamp(w.motorTorque, -roadTorque, roadTorque);
        float brakeMax = w.brakeTorque;
        float omega = w.AngularVelocity;
        float longForce;
        bool locked = false;

        if (brakeMax > 0f)
        {
            // First try the wheel held still by the brake; it holds if the brake can supply the torque.
            float lockForce = SolveGrip(-vLong, h * invLong, fwdCurve, load, angle: false, 0f);
            float torqueToHold = omega * inertia / h + motor - lockForce * r;
            if (MathF.Abs(torqueToHold) <= brakeMax)
            {
                locked = true;
                longForce = lockForce;
                omega = 0f;
            }
            else
            {
                float freeOmega = omega + (motor - MathF.Sign(torqueToHold) * brakeMax) * h / inertia;
                longForce = SolveGrip(freeOmega * r - vLong, h * (r * r / inertia + invLong), fwdCurve, load, angle: false, 0f);
                omega = freeOmega;
            }
        }
        else
        {
            omega += motor * h / inertia;
            longForce = SolveGrip(omega * r - vLong, h * (r * r / inertia + invLong), fwdCurve, load, angle: false, 0f);
        }

        float latForce = -SolveGrip(vLat, h * invLat, sideCurve, load, angle: true, vLong);

        // Friction circle: together the two forces cannot exceed the tyre's best grip.
        float limit = load * MathF.Max(fwdCurve.Peak, sideCurve.Peak);
        float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            longForce *= k;
            latForce *= k;
        }
        if (!locked) omega -= longForce * r * h / inertia;

        Push(jb, ground, (f * longForce + s * latForce) * h, point);
        w.AngularVelocity = omega;
        w.ForwardSlipValue = omega * r - (vLong + longForce * h * invLong);
        w.SidewaysSlipValue = MathF.Atan2(vLat, MathF.Abs(vLong)) * Angles.Rad2Deg;
    }

    /// <summary>
    /// The size of the grip force (N, signed like <paramref name="slip"/>) that leaves a slip the
    /// curve agrees with: F = curve(slip after F) × load, with the slip after F = |slip| − k F,
    /// found by bisection between nothing and the force that cancels the slip in one step.
    /// </summary>
    private static float SolveGrip(float slip, float k, in FrictionCurve curve, float load, bool angle, float vLong)
    {
        float s0 = MathF.Abs(slip);
        if (s0 < 1e-7f || load <= 0f || k <= 0f) return 0f;
        float lo = 0f, hi = s0 / k;
        float across = MathF.Abs(vLong);
        for (int i = 0; i < 22; i++)
        {
            float mid = 0.5f * (lo + hi);
            float left = s0 - k * mid;
            float measure = angle ? MathF.Atan2(left, across) * Angles.Rad2Deg : left;
            float grip = curve.Evaluate(measure) * load;
            if (mid < grip) lo = mid; else hi = mid;
        }
        float force = 0.5f * (lo + hi);
        return slip < 0f ? -force : force;
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi) a %= twoPi;
        return a;
    }
}
