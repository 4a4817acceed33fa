using System.Numerics;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Opponents;

using Racer.Game.Content.Cars;

/// <summary>
/// How one bot model drives: its speed cap (km/h), the share of the car's own motor torque it uses,
/// its steering (largest angle, degrees, and smoothing rate, per second), the share of the tyres' grip it
/// dares in a bend, the grip of its tyres against the car's own, and how far its sensors see (metres).
/// </summary>
public sealed record BotCharacter(
    float MaxSpeed,
    float TorqueShare,
    float SteerAngle,
    float TurnSpeed,
    float CornerGrip,
    float TyreGrip,
    float SensorReach);

/// <summary>
/// Puts the opponent driver and the finish-line counter on a bot car built by the content (the
/// decorate hook of <see cref="CarContent.Register"/>), tuned to that car's size and its model's
/// character. The race spawner then fits the tuning to the difficulty and the race (<see cref="BotTuning"/>).
/// </summary>
public static class BotSetup
{
    /// <summary>Sensor height above the car's origin (the ground under it): below the barriers' top.</summary>
    public const float SensorHeight = 0.5f;

    /// <summary>
    /// Waypoints are switched this near (metres): with the tracks' 10 m spacing the bot aims two or three
    /// waypoints ahead, which takes the corners on a smooth line.
    /// </summary>
    public const float SwitchDistance = 16f;

    /// <summary>How far ahead the bots watch the other cars, metres.</summary>
    public const float TrafficRange = 30f;

    /// <summary>Above this speed (m/s) the bots steer towards the path more gently.</summary>
    public const float SteadySteerSpeed = 22f;

    /// <summary>Metres, centre to centre, a bot keeps across the road from a car alongside.</summary>
    public const float SideGap = 3.8f;

    /// <summary>Degrees between heading and travel beyond which a bot catches a slide.</summary>
    public const float SlideAngle = 8f;

    /// <summary>Seconds held at walking pace before a bot backs off what holds it.</summary>
    public const float BackOffAfter = 1.5f;

    /// <summary>
    /// The three characters, on Normal. The coupe is the fastest on a straight and the least sure in
    /// a bend; the hatch is the slowest on a straight and takes the bends hardest on the best tyres;
    /// the sedan sits between them.
    /// </summary>
    public static BotCharacter CharacterOf(string modelKey) => modelKey switch
    {
        "bot_car_1" => new BotCharacter(MaxSpeed: 104f, TorqueShare: 1.1f, SteerAngle: 28f, TurnSpeed: 4.5f, CornerGrip: 0.515f, TyreGrip: 1.23f, SensorReach: 3.3f),
        "bot_car_2" => new BotCharacter(MaxSpeed: 96f, TorqueShare: 1.0f, SteerAngle: 32f, TurnSpeed: 6f, CornerGrip: 0.685f, TyreGrip: 1.415f, SensorReach: 2.7f),
        _ => new BotCharacter(MaxSpeed: 100f, TorqueShare: 1.05f, SteerAngle: 30f, TurnSpeed: 5f, CornerGrip: 0.645f, TyreGrip: 1.355f, SensorReach: 3f),
    };

    public static void Decorate(SceneObject root, CarParts parts)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(parts);
        var spec = parts.Design.Spec;
        var physics = parts.Design.Physics;
        var character = CharacterOf(spec.Key);
        root.AddComponent<BotCheckPointManager>();
        root.AddComponent<AIVehicle>(ai =>
        {
            ai.frontLeftWheel = parts.Wheels[0];
            ai.frontRightWheel = parts.Wheels[1];
            ai.rearLeftWheel = parts.Wheels[2];
            ai.rearRightWheel = parts.Wheels[3];
            ai.frontLesftT = parts.WheelModels[0];
            ai.frontRightT = parts.WheelModels[1];
            ai.rearLesftT = parts.WheelModels[2];
            ai.rearRightrT = parts.WheelModels[3];
            ai.maxMotorTorq = MathF.Round(physics.MotorForce * character.TorqueShare);
            ai.maxBreakeTorq = physics.BreakeForce;
            ai.maxSpeed = character.MaxSpeed;
            ai.maxStrAngle = character.SteerAngle;
            ai.turnSpeed = character.TurnSpeed;
            ai.wayPointDistance = SwitchDistance;
            // The rays start at the front bumper, so that the car's own body is behind them.
            ai.frontSensorPosition = new Vector3(0f, SensorHeight, spec.Length / 2f);
            ai.sideSensorPosition = spec.Width * 0.35f;
            ai.sensorLength = character.SensorReach;
            ai.cornerGrip = character.CornerGrip;
            ai.trafficRange = TrafficRange;
            ai.backOffAfter = BackOffAfter;
            ai.skipPassedWaypoints = true;
            ai.steadySteerSpeed = SteadySteerSpeed;
            ai.slideAngle = SlideAngle;
            ai.sideGap = SideGap;
        });
        SetTyreGrip(parts.Wheels, character.TyreGrip);
    }

    /// <summary>Scales the grip of <paramref name="wheels"/>, along and across, by <paramref name="factor"/>.</summary>
    public static void SetTyreGrip(IEnumerable<Wheel> wheels, float factor)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        foreach (var w in wheels)
        {
            var along = w.ForwardFriction;
            along.Stiffness *= factor;
            w.ForwardFriction = along;
            var across = w.SidewaysFriction;
            across.Stiffness *= factor;
            w.SidewaysFriction = across;
        }
    }
}
