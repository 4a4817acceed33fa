using System.Globalization;
using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Game.Vehicle;

/// <summary>
/// Drives the player's car in a race, once per physics step: wheel torques, steer angles, a direct
/// turn of the body, the rear wheels' sideways grip for drifting, and the HUD's speed label. The
/// touch path reads the flags of <see cref="CarTouchControlls"/> (the car drives forward by itself);
/// the keyboard path reads the "Horizontal" and "Vertical" axes and the keys B (brake), Space (drift)
/// and N or Left Shift (nitro: the same button handlers as the on-screen nitro, so the gauge drains
/// and the cap lifts only while the boost pushes). Both paths judge direction by the car's own
/// forward speed, and neither drives backwards faster than <see cref="maxReverseSpeed"/>. For the
/// first 4 seconds of physics time the controls do nothing.
/// </summary>
/// <remarks>
/// Wheel order of <see cref="tottleWheelColliders"/>: element 0 measures the speed, elements 2 and 3
/// lose grip when drifting, element 1 lends its curve on the keyboard path.
/// </remarks>
public class carControllerv3 : Behaviour
{
    /// <summary>The player car's rigid body, written at every controller's start; the nitro pushes it.</summary>
    public static RigidBody? m_rigidBody;

    public SceneObject? gravityPoint;
    public float m_horizontalInput;
    public float m_verticalInput;
    public Wheel[] tottleWheelColliders = [];
    public Wheel[] steerWheelColliders = [];
    public SceneObject[] transFormWheels = [];
    public float maxSteeringAngle = 40f;
    public float motorForce = 500f;
    public float currentMotorForce;
    public float breakeForce = 560f;
    public float maxSpeed = 100f;

    /// <summary>
    /// How fast the car may drive backwards, metres per second of forward speed (7.5, 27 km/h): the
    /// motor stops pushing backwards beyond it. Without it a held S reached hundreds of km/h.
    /// </summary>
    public float maxReverseSpeed = 7.5f;
    public FrictionCurve myWfc;
    public float currentSpeed;
    public float speed;
    public float localVelocity;
    public float waitTime = 4f;
    public bool isMobilePlayer = true;
    public CarTouchControlls? carTouchControllers;
    public Label? speedTxt;

    /// <summary>Keyboard path: the car is braking this step (B held, or S held while it still rolls forward); the brake lights follow it.</summary>
    public bool isBrakingByKey;

    // The car's own body: a second car in the scene must never steer through the first one's.
    private RigidBody? body;
    private InputSystem? input;
    // Stands in for a missing button board, so a HUD without one reads as no button held.
    private readonly CarTouchControlls noButtons = new();
    private float shownSpeed = float.NaN;
    private Label? shownOn;
    private string shownText = "0 MPH";

    private NitroBtn? nitroButton;
    private bool nitroKeyDown;

    private CarTouchControlls Buttons => carTouchControllers ?? noButtons;

    protected override void OnFirstFrame()
    {
        var log = Engine.Log;
        var speedObject = Engine.FindWithTag("speed");
        speedTxt = speedObject?.GetComponent<Label>() ?? speedObject?.GetComponentInChildren<Label>();
        if (speedTxt == null) log.Warn($"carControllerv3 on {Owner.Name}: no label tagged \"speed\"; the speed is not shown");

        // Phones drive by the on-screen buttons; every desktop drives by the keyboard unless the
        // program was started with the touch buttons.
        input = Engine.GetSystem<InputSystem>();
        isMobilePlayer = PlatformIdentity.IsPhone(PlatformIdentity.Current) || (input?.TouchControls ?? false);

        currentMotorForce = motorForce;

        body = Owner.GetComponent<RigidBody>();
        m_rigidBody = body;
        if (body == null) log.Warn($"carControllerv3 on {Owner.Name}: the car has no rigid body; it cannot drive");
        else if (gravityPoint != null) body.CenterOfMass = gravityPoint.LocalPosition;

        carTouchControllers = Engine.Find("uibuttoncontroller")?.GetComponent<CarTouchControlls>();
        nitroButton = Engine.Find(TouchControlsUi.NitroButtonHolder)?.GetComponent<NitroBtn>();
        if (carTouchControllers == null && isMobilePlayer)
            log.Warn($"carControllerv3 on {Owner.Name}: no CarTouchControlls on \"uibuttoncontroller\"; the touch buttons do nothing");

        if (tottleWheelColliders.Length < 4 || tottleWheelColliders.Any(w => w == null))
            log.Warn($"carControllerv3 on {Owner.Name}: {tottleWheelColliders.Length} driven wheels, four are needed; speed and drift are left out");
        if (transFormWheels.Length < tottleWheelColliders.Length)
            log.Warn($"carControllerv3 on {Owner.Name}: {transFormWheels.Length} wheel models for {tottleWheelColliders.Length} wheels; the rest do not turn");
    }

    protected override void OnFrame()
    {
        // The desktop's horn and reset keys make the same requests as the touch buttons.
        if (isMobilePlayer || input == null) return;
        if (input.WasKeyPressed(Key.H)) CarTouchControlls.isHorn = true;
        if (input.WasKeyPressed(Key.R)) CarTouchControlls.isReset = true;
        // The nitro key is the on-screen nitro button: the same handlers on press and release, so
        // the gauge drains, the push and flames run, and the boost ends when the gauge runs low.
        bool nitroHeld = input.IsKeyHeld(Key.N) || input.IsKeyHeld(Key.LeftShift);
        if (nitroHeld == nitroKeyDown) return;
        nitroKeyDown = nitroHeld;
        if (nitroHeld)
        {
            nitroButton?.HoldButton();
            Buttons.enableNitro();
        }
        else
        {
            nitroButton?.ReleaseButton();
            Buttons.disableNitro();
        }
    }

    protected override void OnPhysicsStep()
    {
        getLocalSpeed();
        if (waitTime >= 0f)
        {
            waitTime -= Clock.FixedDeltaTime;
            return;
        }
        if (body == null) return;
        if (isMobilePlayer)
        {
            getSteersMobile();
            AccelerateMobile();
            UpdateWheelPoses();
            DriftMobile();
        }
        else
        {
            getInputs();
            getSteers();
            Accelerate();
            UpdateWheelPoses();
            Drift();
        }
    }

    private void getLocalSpeed()
    {
        localVelocity = body == null ? 0f : Owner.InverseTransformDirection(body.Velocity).Z;
        speed = MathF.Round(MathF.Abs(localVelocity), MidpointRounding.ToEven);
    }

    private void getInputs()
    {
        m_horizontalInput = input?.GetAxis(InputSystem.Horizontal) ?? 0f;
        m_verticalInput = input?.GetAxis(InputSystem.Vertical) ?? 0f;
    }

    private void getSteers()
    {
        float dt = Clock.FixedDeltaTime;
        foreach (var wheel in steerWheelColliders)
        {
            if (wheel == null) continue;
            float a = wheel.SteerAngle, b = m_horizontalInput * maxSteeringAngle;
            wheel.SteerAngle = a + (b - a) * Math.Clamp(10f * dt, 0f, 1f);
            // The car's own forward speed, not the world's z: a track may run any way round.
            if (localVelocity > 10f) TurnBody(m_horizontalInput * dt * 20f);
        }
    }

    private void getSteersMobile()
    {
        float dt = Clock.FixedDeltaTime;
        var buttons = Buttons;
        foreach (var wheel in steerWheelColliders)
        {
            if (wheel == null) continue;
            float turn = buttons.isTurnLeft ? -1f : buttons.isTurnRight ? 1f : 0f;
            if (buttons.isBreake && localVelocity < 5f)
            {
                TurnBody(turn * 20f * dt);
                wheel.SteerAngle = maxSteeringAngle * -turn;
                Engine.Log.Info("breaking and turning");
            }
            else
            {
                TurnBody(turn * 30f * dt);
                wheel.SteerAngle = maxSteeringAngle * turn;
            }
        }
    }

    private void AccelerateMobile()
    {
        MeasureWheelSpeed();
        var buttons = Buttons;
        foreach (var wheel in tottleWheelColliders)
        {
            if (wheel == null) continue;
            float m = currentSpeed > MathF.Abs(maxSpeed) && !CarTouchControlls.isNosActives ? 0f : motorForce;
            currentMotorForce = m;
            if (!buttons.isBreake || currentSpeed == 10f)
            {
                body!.Drag = 0.2f;
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = m;
            }
            else if (currentSpeed < 10f)
            {
                // Slow enough to reverse: the brake torque stays as it was; the motor stops pushing
                // backwards at the reverse limit.
                wheel.MotorTorque = localVelocity < -maxReverseSpeed ? 0f : -m;
            }
            else
            {
                body!.Drag = 1f;
                wheel.BrakeTorque = breakeForce;
                wheel.MotorTorque = -m;
            }
        }
    }

    private void Accelerate()
    {
        MeasureWheelSpeed();
        // The cap lifts only while the boost really pushes: the nitro switch on and the gauge at a fifth or more.
        bool boosting = CarTouchControlls.isNosActives && (double)NitroBar.remainingNitro >= 0.2;
        bool braking = Break();
        isBrakingByKey = braking || (m_verticalInput < 0f && localVelocity > 0.5f);
        foreach (var wheel in tottleWheelColliders)
        {
            if (wheel == null) continue;
            float m = currentSpeed > MathF.Abs(maxSpeed) && !boosting ? 0f : motorForce;
            // Backwards the motor stops pushing at the reverse limit.
            if (m_verticalInput < 0f && localVelocity < -maxReverseSpeed) m = 0f;
            currentMotorForce = m;
            if (braking)
            {
                body!.Drag = 1f;
                wheel.BrakeTorque = breakeForce;
                wheel.MotorTorque = 0f;
            }
            else
            {
                body!.Drag = 0.2f;
                wheel.MotorTorque = m_verticalInput * m;
                wheel.BrakeTorque = 0f;
            }
        }
    }

    private bool Break() => input != null && input.IsKeyHeld(Key.B);

    /// <summary>The wheel speed of element 0 (about km/h, taking 6 r for the circumference) and the speed label.</summary>
    private void MeasureWheelSpeed()
    {
        if (tottleWheelColliders.Length == 0 || tottleWheelColliders[0] == null) return;
        var w = tottleWheelColliders[0];
        float r = w.Radius, n = w.Rpm;
        currentSpeed = MathF.Round(r * 6f * n * 60f / 1000f, MidpointRounding.ToEven);
        if (speedTxt == null) return;
        // The text is made again only when the number changes: the label is written every step.
        float shown = currentSpeed > 0f ? speed : 0f;
        if (shown != shownSpeed || !ReferenceEquals(speedTxt, shownOn))
        {
            shownSpeed = shown;
            shownOn = speedTxt;
            shownText = SpeedText(shown);
        }
        speedTxt.Text = shownText;
    }

    /// <summary>The speed label's texts by whole speed, each made once: a race changes the number a few times a second.</summary>
    private static readonly string?[] speedTexts = new string?[256];

    private static string SpeedText(float shown)
    {
        if (!(shown > 0f)) return "0 MPH";
        int i = (int)shown;
        bool whole = i == shown && i < speedTexts.Length;
        if (whole && speedTexts[i] is { } known) return known;
        var text = (shown * 2.5d).ToString(CultureInfo.InvariantCulture) + " MPH";
        if (whole) speedTexts[i] = text;
        return text;
    }

    private void UpdateWheelPoses()
    {
        int n = Math.Min(tottleWheelColliders.Length, transFormWheels.Length);
        for (int i = 0; i < n; i++)
        {
            var wheel = tottleWheelColliders[i];
            var model = transFormWheels[i];
            if (wheel == null || model == null) continue;
            wheel.GetWorldPose(out var position, out var rotation);
            model.SetPositionAndRotation(position, rotation);
        }
    }

    private void Drift() => SetDriftGrip(input != null && input.IsKeyHeld(Key.Space), sourceWhenOff: 1);

    private void DriftMobile() => SetDriftGrip(Buttons.isDrift, sourceWhenOff: 2);

    private void SetDriftGrip(bool drifting, int sourceWhenOff)
    {
        var wheels = tottleWheelColliders;
        if (wheels.Length < 4 || wheels[1] == null || wheels[2] == null || wheels[3] == null) return;
        if (drifting)
        {
            myWfc = wheels[2].SidewaysFriction;
            myWfc.ExtremumSlip = 20f;
        }
        else
        {
            body!.Drag = 0f;
            myWfc = wheels[sourceWhenOff].SidewaysFriction;
            myWfc.ExtremumSlip = 0f;
        }
        wheels[2].SidewaysFriction = myWfc;
        wheels[3].SidewaysFriction = myWfc;
    }

    /// <summary>Turns the car about its own up axis; positive turns right.</summary>
    private void TurnBody(float degrees)
    {
        if (degrees == 0f) return;
        Owner.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Angles.Deg2Rad), Owner.Rotation);
    }

    internal static void ResetStatics() => m_rigidBody = null;
}
