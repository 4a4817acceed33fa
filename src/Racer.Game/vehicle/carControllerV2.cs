/*
 * Turns held switches and keys into motor torque, steering, rear grip and body drag for one car.
 * The first frame looks up the input system and the body and decides whether the car can be
 * driven. The pointer handlers only set flags, and the physics step acts on them: it reads the
 * axes, steers, accelerates and then moves the wheel models. These stages write to the same wheels
 * and body, so the last write in a step is the one that counts.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Vehicle;

/// <summary>
/// A car driven by four on-screen switches named after W (forward), A (left), S (reverse) and D
/// (right), plus the keys Space (drift), B (brake) and R (back to the "respawnposition" object).
/// The switches are applied after the keys each step, so they win: W gives full motor torque, S full
/// reverse, A and D put the front wheels at 45 degrees; with neither W nor S the car coasts against a
/// drag of 2. The class-wide <see cref="isHoldS"/> also switches the brake lights.
/// </summary>
public class carControllerV2 : Behaviour
{
    public RigidBody? m_rigidBody;
    public SceneObject? gravityPoint;
    public float m_horizontalInput;
    public float m_verticalInput;
    public float m_steerAngle;
    /// <summary>
    /// The order matters: elements 0 and 1 steer, 2 and 3 have their sideways grip changed, and all
    /// of them are driven.
    /// </summary>
    public Wheel[] wheelColliders = [];
    public SceneObject[] transFormWheels = [];
    public float maxSteeringAngle = 40f;
    public float motorForce = 50f;
    public float breakeForce = 560f;
    /// <summary>
    /// The curve last written to the rear wheels.
    /// </summary>
    public FrictionCurve myWfc;
    public bool isHoldWxxx;
    public bool isHoldA;
    public bool isHoldD;

    /// <summary>S held; read by the brake lights, and kept across scene changes until released.</summary>
    public static bool isHoldS;

    private InputSystem? input;
    private bool usable;
    private bool warnedRespawn;

    protected override void OnFirstFrame()
    {
        input = Engine.GetSystem<InputSystem>();
        m_rigidBody = Owner.GetComponent<RigidBody>();
        if (m_rigidBody != null && gravityPoint != null) m_rigidBody.CenterOfMass = gravityPoint.LocalPosition;
        // Later code indexes wheels 0 to 3 and uses the body without null checks, relying on this
        // test.
        usable = m_rigidBody != null && wheelColliders.Length >= 4 && wheelColliders.All(w => w != null);
        if (!usable) Engine.Log.Warn($"carControllerV2 on {Owner.Name}: it needs a rigid body and four wheels; the car is left alone");
    }

    public void pointerDownW() => isHoldWxxx = true;
    public void pointerUpW() => isHoldWxxx = false;
    public void pointerDownA() => isHoldA = true;
    public void pointerUpA() => isHoldA = false;
    public void pointerDownD() => isHoldD = true;
    public void pointerUpD() => isHoldD = false;
    public void pointerDownS() => isHoldS = true;
    public void pointerUpS() => isHoldS = false;

    protected override void OnPhysicsStep()
    {
        if (!usable) return;
        getInputs();
        getSteers();
        Accelerate();
        UpdateWheelPoses();
    }

    public void getInputs()
    {
        m_horizontalInput = input?.GetAxis(InputSystem.Horizontal) ?? 0f;
        m_verticalInput = input?.GetAxis(InputSystem.Vertical) ?? 0f;
    }

    public void getSteers()
    {
        // An axis of 0.5 with the default 40 gives 20 degrees.
        m_steerAngle = maxSteeringAngle * m_horizontalInput;
        wheelColliders[0].SteerAngle = m_steerAngle;
        wheelColliders[1].SteerAngle = m_steerAngle;
    }

    public void Accelerate()
    {
        // The helpers called below write to all wheels, not just this one, so each pass replaces
        // what the key branches set on its wheel.
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            var wheel = wheelColliders[i];
            if (Held(Key.B))
            {
                m_rigidBody!.Drag = 1f;
                wheel.BrakeTorque = breakeForce;
            }
            else if (Held(Key.Space)) SetRearGrip(20f);
            else
            {
                // This zero lasts only while W is held; otherwise holdDownW raises the drag to 2
                // later in the pass.
                m_rigidBody!.Drag = 0f;
                SetRearGrip(0f);
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = motorForce * m_verticalInput;
            }

            if (Held(Key.R)) Respawn();

            if (isHoldWxxx) HoldW();
            else holdDownW();

            if (isHoldA) HoldA();
            if (isHoldD) HoldD();
            // Exactly one outcome stands: -45, 0 or 45 degrees, replacing the angle from
            // getSteers. With A and D both held, D wins because it runs later.
            if (!isHoldA && !isHoldD) HoldUpAD();

            // S must come after W's branch, which zeroes the torque when W is up. With a
            // motorForce of 50, S alone ends at -50 under a drag of 2, and W and S together also
            // end at -50. HoldDownS is skipped under W, as it would wipe out HoldW's torque.
            if (isHoldS) HoldS();
            else if (!isHoldWxxx) HoldDownS();

            Engine.Log.Info("hold d" + isHoldD);
        }
    }

    private void UpdateWheelPoses()
    {
        // Wheels and models are paired by index; surplus entries on either side are ignored.
        int n = Math.Min(wheelColliders.Length, transFormWheels.Length);
        for (int i = 0; i < n; i++)
        {
            if (transFormWheels[i] == null) continue;
            wheelColliders[i].GetWorldPose(out var position, out var rotation);
            transFormWheels[i].SetPositionAndRotation(position, rotation);
        }
    }

    private void HoldW()
    {
        foreach (var wheel in wheelColliders)
        {
            SetRearGrip(0f);
            wheel.BrakeTorque = 0f;
            wheel.MotorTorque = motorForce;
        }
    }

    private void holdDownW()
    {
        m_rigidBody!.Drag = 2f;
        foreach (var wheel in wheelColliders) wheel.MotorTorque = 0f;
    }

    private void HoldA() => SetFrontSteer(-45f);

    private void HoldD() => SetFrontSteer(45f);

    private void HoldUpAD() => SetFrontSteer(0f);

    private void HoldS()
    {
        foreach (var wheel in wheelColliders)
        {
            SetRearGrip(0f);
            wheel.BrakeTorque = 0f;
            wheel.MotorTorque = -motorForce;
        }
    }

    private void HoldDownS()
    {
        m_rigidBody!.Drag = 2f;
        foreach (var wheel in wheelColliders)
        {
            wheel.BrakeTorque = 0f;
            wheel.MotorTorque = 0f;
        }
    }

    private void SetFrontSteer(float angle)
    {
        wheelColliders[0].SteerAngle = angle;
        wheelColliders[1].SteerAngle = angle;
    }

    /// <summary>
    /// Wheel 3 receives wheel 2's whole curve, not just the new slip. Space's 20 outlasts the pass
    /// only with W and S both up, since HoldW and HoldS set 0 again.
    /// </summary>
    private void SetRearGrip(float extremumSlip)
    {
        myWfc = wheelColliders[2].SidewaysFriction;
        myWfc.ExtremumSlip = extremumSlip;
        wheelColliders[2].SidewaysFriction = myWfc;
        wheelColliders[3].SidewaysFriction = myWfc;
    }

    /// <summary>
    /// Runs in each pass while R is held. Only the position is set; rotation and velocity are not
    /// touched here.
    /// </summary>
    private void Respawn()
    {
        var spot = Engine.FindWithTag("respawnposition");
        if (spot != null) Owner.Position = spot.Position;
        else if (!warnedRespawn)
        {
            warnedRespawn = true;
            Engine.Log.Warn($"carControllerV2 on {Owner.Name}: no object tagged \"respawnposition\"; R does nothing");
        }
    }

    private bool Held(Key key) => input != null && input.IsKeyHeld(key);

    /// <summary>
    /// The flag belongs to the class, so a new car would not clear it.
    /// </summary>
    internal static void ResetStatics() => isHoldS = false;
}
