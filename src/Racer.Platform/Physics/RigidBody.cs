using System.Numerics;
using Racer.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Racer.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, acting for one step: the body's mass matters.</summary>
    Force,
    /// <summary>A continuous acceleration in m/s², acting for one step: the mass does not matter.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once at the next step.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once at the next step.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its scene object a simulated body. The body's pose and the object's are kept in step both
/// ways: after each physics step the body writes its pose back, and moving the object by code puts
/// the body there (keeping its velocity). Forces added from any hook are applied at the next physics
/// step; what is added over several frames before that step adds up.
/// </summary>
/// <remarks>
/// The centre of mass is the object's origin unless <see cref="CenterOfMass"/> moves it. Drag works
/// the usual way: each step the velocity is scaled by 1 / (1 + drag × dt). Non-finite values are
/// refused (the old value stays) and logged once.
/// </remarks>
public sealed class RigidBody : Component
{
    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private Vector3 centerOfMassValue;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;
    private bool isKinematicValue;
    private bool useGravityValue = true;
    private bool continuousValue = true;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool Registered;
    internal bool ShapesDirty;
    internal bool Teleport;
    internal int Sequence;
    internal readonly List<Collider> Colliders = [];
    internal readonly List<Wheel> WheelList = [];
    internal Vector3 ForceSum;
    internal Vector3 AccelerationSum;
    internal Vector3 ImpulseSum;
    internal Vector3 VelocityChangeSum;
    internal Vector3 TorqueSum;
    internal Vector3 AngularAccelerationSum;
    internal Vector3 AngularImpulseSum;
    internal Vector3 AngularVelocityChangeSum;
    internal bool BelowFloor;
    internal Vector3 StepVelocity, StepAngularVelocity;
    internal long TightBoxStep = -1;

    /// <summary>The body's pose when its tight boxes were measured: the start of the step.</summary>
    internal Jitter2.LinearMath.JVector StepStartPosition;
    internal Jitter2.LinearMath.JQuaternion StepStartOrientation;
    // Drawing between steps (see PhysicsWorld.InterpolatePoses): the object's pose at the start of
    // the last step and the exact pose that step wrote back, whether it wrote one, and the object's
    // PoseVersion right after the true pose was set and right after the drawn one was.
    internal Vector3 StepFromPosition, StepToPosition;
    internal Quaternion StepFromRotation = Quaternion.Identity, StepToRotation = Quaternion.Identity;
    internal bool StepWroteBack;
    internal bool Drawn;
    internal int TrueVersion, DrawnVersion;

    private FiniteGuard Guard => World?.Guard ?? LocalGuard;
    private FiniteGuard? localGuard;
    private FiniteGuard LocalGuard => localGuard ??= new FiniteGuard();

    /// <summary>Kilograms; at least 0.001.</summary>
    public float Mass
    {
        get => massValue;
        set
        {
            if (!Guard.Accept(this, "mass", value)) return;
            massValue = MathF.Max(value, 0.001f);
            World?.MassChanged(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is scaled by 1 / (1 + drag × dt). Not below 0.</summary>
    public float Drag
    {
        get => dragValue;
        set { if (Guard.Accept(this, "drag", value)) dragValue = MathF.Max(0f, value); }
    }

    /// <summary>Angular drag, applied to the spin like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDragValue;
        set { if (Guard.Accept(this, "angular drag", value)) angularDragValue = MathF.Max(0f, value); }
    }

    /// <summary>The centre of mass as a point in the object's own axes (for instance a marker's local position).</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassValue;
        set
        {
            if (!Guard.Accept(this, "centre of mass", value)) return;
            if (value == centerOfMassValue) return;
            var old = centerOfMassValue;
            centerOfMassValue = value;
            World?.CenterOfMassChanged(this, old);
        }
    }

    /// <summary>The centre of mass in the world.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Sync();
            return Body != null ? (Vector3)Body.Position : Owner.Position + Vector3.Transform(centerOfMassValue, Owner.Rotation);
        }
    }

    /// <summary>World-space velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get
        {
            World?.Sync();
            return Body != null ? Body.Velocity : pendingVelocity;
        }
        set
        {
            if (!Guard.Accept(this, "velocity", value)) return;
            World?.Sync();
            if (Body != null && Body.MotionType != Jitter2.Dynamics.MotionType.Static) Body.Velocity = value;
            pendingVelocity = value;
        }
    }

    /// <summary>World-space angular velocity, radians per second about the axis it points along.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            World?.Sync();
            return Body != null ? Body.AngularVelocity : pendingAngularVelocity;
        }
        set
        {
            if (!Guard.Accept(this, "angular velocity", value)) return;
            World?.Sync();
            if (Body != null && Body.MotionType != Jitter2.Dynamics.MotionType.Static) Body.AngularVelocity = value;
            pendingAngularVelocity = value;
        }
    }

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematicValue;
        set { isKinematicValue = value; World?.MotionChanged(this); }
    }

    public bool AffectedByGravity
    {
        get => useGravityValue;
        set { useGravityValue = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Continuous collision detection, so that a fast body cannot pass through a thin wall in one step. On by default.</summary>
    public bool ContinuousCollision
    {
        get => continuousValue;
        set { continuousValue = value; if (Body != null) Body.EnableCcd = value; }
    }

    /// <summary>The wheels that belong to this body.</summary>
    public IReadOnlyList<Wheel> Wheels => WheelList;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Accept(this, ModeName(mode, false), force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force; break;
            case ForceMode.Acceleration: AccelerationSum += force; break;
            case ForceMode.Impulse: ImpulseSum += force; break;
            case ForceMode.VelocityChange: VelocityChangeSum += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>A force in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Accept(this, ModeName(mode, false), force)) return;
        AddForce(Vector3.Transform(force, Owner.Rotation), mode);
    }

    /// <summary>A force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Accept(this, ModeName(mode, false), force) || !Guard.Accept(this, "force position", position)) return;
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>A torque in N·m (or its acceleration, impulse or velocity change, by <paramref name="mode"/>), in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Guard.Accept(this, ModeName(mode, true), torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += torque; break;
            case ForceMode.Acceleration: AngularAccelerationSum += torque; break;
            case ForceMode.Impulse: AngularImpulseSum += torque; break;
            case ForceMode.VelocityChange: AngularVelocityChangeSum += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        World?.Sync();
        if (Body == null) return pendingVelocity;
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - (Vector3)Body.Position);
    }

    internal Vector3 PendingVelocity => pendingVelocity;
    internal Vector3 PendingAngularVelocity => pendingAngularVelocity;

    internal void ClearAccumulators()
    {
        ForceSum = AccelerationSum = ImpulseSum = VelocityChangeSum = Vector3.Zero;
        TorqueSum = AngularAccelerationSum = AngularImpulseSum = AngularVelocityChangeSum = Vector3.Zero;
    }

    internal void RememberMotion()
    {
        if (Body == null) return;
        pendingVelocity = Body.Velocity;
        pendingAngularVelocity = Body.AngularVelocity;
    }

    private static string ModeName(ForceMode mode, bool angular) => (mode, angular) switch
    {
        (ForceMode.Force, false) => "force",
        (ForceMode.Acceleration, false) => "acceleration",
        (ForceMode.Impulse, false) => "impulse",
        (ForceMode.VelocityChange, false) => "velocity change",
        (ForceMode.Force, true) => "torque",
        (ForceMode.Acceleration, true) => "angular acceleration",
        (ForceMode.Impulse, true) => "angular impulse",
        _ => "angular velocity change",
    };

    protected override void OnActiveChanged(bool active) => World?.MarkDirty();

    protected override void OnMovedByCode()
    {
        if (World == null) return;
        Teleport = true;
    }
}
