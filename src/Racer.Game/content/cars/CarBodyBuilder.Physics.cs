using System.Numerics;

namespace Racer.Game.Content.Cars;

// The numbers a car's rigid body and wheels are set up with, worked out from its spec.
public static partial class CarBodyBuilder
{
    public static CarPhysics PhysicsOf(CarSpec s, IReadOnlyList<WheelPlacement> wheels)
    {
        const float g = 9.81f;
        float travel = s.Style switch { BodyStyle.MonsterTruck => 0.55f, BodyStyle.Buggy => 0.4f, BodyStyle.Pickup or BodyStyle.HeavyPickup => 0.32f, _ => 0.24f };
        float cornerLoad = s.Mass * g / 4;
        float spring = cornerLoad / (0.3f * travel);
        float damper = MathF.Sqrt(spring * s.Mass / 4) * 1.0f;
        float radius = wheels[0].Radius;
        float mount = radius + travel * 0.7f;

        // 0–100 km/h (27.8 m/s) in the catalogue's seconds, through four driven wheels.
        float accel = 27.8f / MathF.Max(2.5f, s.Acceleration);
        float torque = accel * s.Mass * radius / 4;
        torque = Math.Clamp(torque, 300f, 0.9f * cornerLoad * radius);
        // The slower cars of the catalogue still reach 100 km/h (the cap is in wheel-speed units,
        // about 1.05 km/h each), one unit apart in the catalogue's order; the bots keep the caps the
        // race was balanced for.
        float maxSpeed = s.IsBot
            ? MathF.Round(Math.Clamp(72f + s.TopSpeed * 0.12f, 80f, 130f))
            : MathF.Floor(Math.Clamp(MathF.Max(72f + s.TopSpeed * 0.12f, 96f + (s.TopSpeed - 100f) / 40f), 96f, 130f));
        // Brakes that stop the car from 20 m/s in under 3 s (about 7.5 m/s²): weaker ones, at
        // 4 m/s², ran a braking car 45 m on, past the corner it braked for.
        float brake = MathF.Max(560f, BrakeDeceleration * s.Mass * radius / 4);

        float grip = s.TyreGrip ?? Math.Clamp(0.95f + (s.Handling - 1.1f) * 0.12f, 0.9f, 1.25f);
        float steer = Math.Clamp(34f + (s.Handling - 1f) * 4f, 32f, 42f);

        float comHeight = s.Style switch { BodyStyle.MonsterTruck => 1.1f, BodyStyle.Pickup or BodyStyle.HeavyPickup => 0.62f, BodyStyle.Buggy => 0.5f, _ => 0.42f };
        var com = new Vector3(0, comHeight, 0.05f);

        float bottom = s.Style switch { BodyStyle.MonsterTruck => 1.4f, BodyStyle.Buggy => 0.4f, BodyStyle.Pickup or BodyStyle.HeavyPickup => 0.5f, BodyStyle.Supercar => 0.14f, _ => 0.2f };
        float top = s.Style == BodyStyle.Buggy ? s.Height : s.Height * 0.92f;
        var colliderSize = new Vector3(s.Width * 0.96f, top - bottom, s.Length * 0.97f);
        var colliderCenter = new Vector3(0, (top + bottom) / 2, 0);

        return new CarPhysics(s.Mass, com, colliderCenter, colliderSize, mount, travel, spring, damper, 20f + radius * 30f,
            MotorForce: MathF.Round(torque), BreakeForce: MathF.Round(brake), MaxSpeed: maxSpeed,
            MaxSteeringAngle: MathF.Round(steer),
            // Along the road the tyre bites a little harder than across it; across, the grip stays at
            // its peak however far the tyre slides, so that a sliding rear cannot lose more grip
            // than the front and spin the car (the drift key's long, soft rise still lets it slide).
            ForwardFriction: [0.4f, 1.1f * grip, 2f, 0.85f * grip, 1f],
            SidewaysFriction: [5f, 1f * grip, 20f, 1f * grip, 1f]);
    }
}
