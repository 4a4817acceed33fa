using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Game.Opponents;

using Racer.Game.Content.Cars;

/// <summary>
/// Puts the opponent driver and the finish-line counter on a bot car built by the content (the
/// decorate hook of <see cref="CarContent.Register"/>), tuned to that car's size and figures.
/// </summary>
public static class BotSetup
{
    /// <summary>How far ahead of the bumper the sensors see, metres: about a fifth of a second at the cap.</summary>
    public const float SensorReach = 5f;

    /// <summary>Sensor height above the car's origin (the ground under it): below the barriers' top.</summary>
    public const float SensorHeight = 0.5f;

    /// <summary>
    /// The bots race at this share of the car's own speed cap: fast enough to press the player, slow
    /// enough to take the tracks' tightest corners on the path instead of off the barriers.
    /// </summary>
    public const float SpeedShare = 0.85f;

    /// <summary>
    /// Waypoints are switched this near (metres): with the tracks' 10 m spacing the bot aims two or three
    /// waypoints ahead, which takes the corners on a smooth line.
    /// </summary>
    public const float SwitchDistance = 30f;

    public static void Decorate(SceneObject root, CarParts parts)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(parts);
        var spec = parts.Design.Spec;
        var physics = parts.Design.Physics;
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
            ai.maxMotorTorq = physics.MotorForce;
            ai.maxBreakeTorq = physics.BreakeForce;
            ai.maxSpeed = MathF.Round(physics.MaxSpeed * SpeedShare);
            ai.wayPointDistance = SwitchDistance;
            // The rays start at the front bumper, so that the car's own body is behind them.
            ai.frontSensorPosition = new Vector3(0f, SensorHeight, spec.Length / 2f);
            ai.sideSensorPosition = spec.Width * 0.35f;
            ai.sensorLength = SensorReach;
        });
    }
}
