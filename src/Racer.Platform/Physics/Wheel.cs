using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

/// <summary>
/// A ray-cast wheel on a child object of a <see cref="RigidBody"/>. The object marks the top of the
/// suspension: each step a ray goes down the body's up axis from there, <see cref="SuspensionDistance"/>
/// plus <see cref="Radius"/> long; where it meets the ground the spring and damper push the body up,
/// and the tyre pushes it along and across by its friction curves, while the wheel spins up from
/// motor torque, slows from brake torque and follows the road.
/// </summary>
/// <remarks>
/// Steering turns the wheel about the body's up axis, positive to the right. Torques are in N·m per
/// wheel; motor torque beyond what the road can take (the forward curve's peak × load × radius) is
/// not passed on, so the wheel does not spin free and its rpm stays a fair measure of speed.
/// </remarks>
public sealed class Wheel : Component
{
    private float radiusValue = 0.34f;
    private float massValue = 20f;
    private float suspensionDistanceValue = 0.3f;
    private float springValue = 35000f;
    private float damperValue = 3200f;
    private float motorTorqueValue;
    private float brakeTorqueValue;
    private float steerAngleValue;
    private float rollingResistanceValue = 0.015f;
    private FrictionCurve forward = FrictionCurve.DefaultForward;
    private FrictionCurve sideways = FrictionCurve.DefaultSideways;

    internal PhysicsWorld? World;
    internal RigidBody? Attached;
    internal int Sequence;
    internal Vector3 LocalMount;          // relative to the body's centre of mass, in body axes
    internal float AngularVelocity;       // rad/s, positive rolling forward
    internal float SpinAngle;             // radians, for the visual model
    internal float HitDistance;
    internal float Compression;
    internal Vector3 HitPoint, HitNormal;
    internal Collider? HitCollider;
    internal bool Grounded;
    internal float LoadValue;
    internal float ForwardSlipValue, SidewaysSlipValue;
    internal Jitter2.Dynamics.RigidBody? Ground;
    internal Vector3 Along, Across;
    internal float LateralImpulse, LongitudinalForce, LastLateralForce;

    private FiniteGuard Guard => World?.Guard ?? (localGuard ??= new FiniteGuard());
    private FiniteGuard? localGuard;

    public float Radius
    {
        get => radiusValue;
        set { if (Guard.Accept(this, "wheel radius", value)) radiusValue = MathF.Max(0.01f, value); }
    }

    /// <summary>The wheel's own mass in kg; with the radius it sets how fast torque spins it up.</summary>
    public float Mass
    {
        get => massValue;
        set { if (Guard.Accept(this, "wheel mass", value)) massValue = MathF.Max(0.1f, value); }
    }

    /// <summary>The suspension's travel (its rest length), metres.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistanceValue;
        set { if (Guard.Accept(this, "suspension distance", value)) suspensionDistanceValue = MathF.Max(0.001f, value); }
    }

    /// <summary>Spring rate, N/m.</summary>
    public float SuspensionSpring
    {
        get => springValue;
        set { if (Guard.Accept(this, "suspension spring", value)) springValue = MathF.Max(0f, value); }
    }

    /// <summary>Damper rate, N·s/m.</summary>
    public float SuspensionDamper
    {
        get => damperValue;
        set { if (Guard.Accept(this, "suspension damper", value)) damperValue = MathF.Max(0f, value); }
    }

    /// <summary>Drive torque, N·m; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => motorTorqueValue;
        set { if (Guard.Accept(this, "motor torque", value)) motorTorqueValue = value; }
    }

    /// <summary>Brake torque, N·m; its size is used.</summary>
    public float BrakeTorque
    {
        get => brakeTorqueValue;
        set { if (Guard.Accept(this, "brake torque", value)) brakeTorqueValue = MathF.Abs(value); }
    }

    /// <summary>Steer angle in degrees, positive to the right.</summary>
    public float SteerAngle
    {
        get => steerAngleValue;
        set { if (Guard.Accept(this, "steer angle", value)) steerAngleValue = value; }
    }

    /// <summary>
    /// Rolling resistance as a fraction of the load (0.015 by default): a small brake that is always on,
    /// so that a car left alone comes to rest instead of rolling for ever.
    /// </summary>
    public float RollingResistance
    {
        get => rollingResistanceValue;
        set { if (Guard.Accept(this, "rolling resistance", value)) rollingResistanceValue = MathF.Max(0f, value); }
    }

    /// <summary>
    /// Anti-lock braking: while the car rolls, the brake (with any motor torque that opposes the
    /// spin) is held just below what the tyre can take, and let off whenever the tyre slides past
    /// its grip peak, so that a full brake slows the car at the tyre's best grip with the wheel still
    /// turning, instead of locking it and sliding on the lower grip of a skid. Off by default.
    /// </summary>
    public bool AntiLock { get; set; }

    /// <summary>
    /// Traction control: the motor gets only the grip that the tyre's sideways force (as it was on
    /// the last step) leaves, so that full throttle in a hard turn does not use up the grip that keeps
    /// the car on its line and spin it. Off by default.
    /// </summary>
    public bool TractionControl { get; set; }

    /// <summary>Grip along the rolling direction; slip in m/s.</summary>
    public FrictionCurve ForwardFriction
    {
        get => forward;
        set { if (CurveOk(value, "forward friction")) forward = value; }
    }

    /// <summary>Grip across the rolling direction; slip as the slip angle in degrees.</summary>
    public FrictionCurve SidewaysFriction
    {
        get => sideways;
        set { if (CurveOk(value, "sideways friction")) sideways = value; }
    }

    /// <summary>Revolutions per minute, negative when the wheel turns backwards.</summary>
    public float Rpm => AngularVelocity * 60f / (2f * MathF.PI);

    public bool IsGrounded => Grounded;

    /// <summary>Where the wheel touches the ground, while it does.</summary>
    public Vector3 ContactPoint => HitPoint;

    public Vector3 ContactNormal => HitNormal;

    /// <summary>The collider under the wheel, or null in the air.</summary>
    public Collider? ContactCollider => Grounded ? HitCollider : null;

    /// <summary>The load the wheel carries, N.</summary>
    public float Load => LoadValue;

    /// <summary>Last step's slip along the rolling direction, m/s (positive when the wheel spins faster than the road).</summary>
    public float ForwardSlip => ForwardSlipValue;

    /// <summary>Last step's slip angle in degrees (signed: positive when the road slides to the wheel's left).</summary>
    public float SidewaysSlip => SidewaysSlipValue;

    /// <summary>The body this wheel pushes, or null.</summary>
    public RigidBody? Body => Attached;

    /// <summary>Position and rotation of the spinning, steered wheel, for its visual model.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        World?.Sync();
        var owner = Owner;
        var bodyObj = Attached?.Owner;
        Quaternion bodyRot = bodyObj?.Rotation ?? owner.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, bodyRot);
        float drop = Grounded ? Math.Clamp(HitDistance - radiusValue, 0f, suspensionDistanceValue) : suspensionDistanceValue;
        position = owner.Position - up * drop;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngleValue * Angles.Deg2Rad);
        rotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(spin, steer), bodyRot));
    }

    private bool CurveOk(FrictionCurve c, string what)
    {
        bool ok = FiniteGuard.IsFinite(c.ExtremumSlip) && FiniteGuard.IsFinite(c.ExtremumValue) && FiniteGuard.IsFinite(c.AsymptoteSlip)
                  && FiniteGuard.IsFinite(c.AsymptoteValue) && FiniteGuard.IsFinite(c.Stiffness);
        if (!ok) Guard.Refuse(this, what, c.ToString());
        return ok;
    }

    protected override void OnActiveChanged(bool active) => World?.MarkDirty();

    protected override void OnMovedByCode()
    {
        if (World != null && Attached != null && Attached.Owner != Owner) World.MarkPosesMoved();
    }
}
