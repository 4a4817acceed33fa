/*
 * Drives the fixture's test car through acceleration, braking, steering, reversing, drifting and
 * standing still, and compares the outcome with ranges, since the motion comes from simulated
 * tyres and not from a formula. CarOnRoad builds the scene and lets the car settle; a test then
 * sets torque, brake and steering with Drive, advances with Run or RunUntil and reads speed,
 * heading or slip. RunUntil gives back the time it took, so a value at its limit means the
 * condition was never met.
 */
using System.Numerics;
using Racer.Platform.Scenes;

namespace Racer.Tests.Physics;

/// <summary>The test car on a flat road mesh, driven through engine frames as the game would.</summary>
public class CarDrivingTests
{
    private static (PhysicsFixture F, TestCar Car) CarOnRoad(float heading = 0f)
    {
        var f = new PhysicsFixture();
        f.FlatRoad();
        // Turning the start point with the heading puts the car 600 units behind the origin along
        // its own direction, so it has that much road ahead before the middle.
        var start = Vector3.Transform(new Vector3(0.37f, 0.3f, -600f), Angles.FromEuler(0, heading, 0));
        var car = f.Car(start, heading);
        // The car starts slightly above the road; this second lets it come to rest on its wheels
        // before it is driven.
        f.Run(1f);
        return (f, car);
    }

    /// <summary>
    /// The motor torque is still on when this returns, so the caller has to call Drive again to
    /// coast or brake.
    /// </summary>
    private static void ReachWheelSpeed100(PhysicsFixture f, TestCar car)
    {
        car.Drive(500f);
        Assert.True(f.RunUntil(() => car.WheelSpeed >= 100f, 20f) < 20f, "the car never reached a wheel speed of 100");
    }

    [Fact]
    public void Full_motor_torque_from_rest_reaches_wheel_speed_100_in_4_to_15_seconds()
    {
        var (f, car) = CarOnRoad();
        car.Drive(500f);
        float t = f.RunUntil(() => car.WheelSpeed >= 100f, 20f);
        Assert.InRange(t, 4f, 15f);
        // The wheel speed tells the truth: the tyres do not spin far ahead of the road.
        Assert.InRange(car.ForwardSpeed, 26f, 30.5f);
    }

    /// <summary>
    /// With no drag the brakes alone stop the car; a drag of 1 helps them and has to bring the
    /// distance under 25.
    /// </summary>
    [Theory]
    [InlineData(0f, 65f, 95f)]
    [InlineData(1f, 0f, 25f)]
    public void Braking_from_wheel_speed_100_stops_within_the_expected_distance_and_keeps_the_heading(float drag, float min, float max)
    {
        var (f, car) = CarOnRoad(heading: 30f);
        ReachWheelSpeed100(f, car);
        var from = car.Root.Position;
        float heading = car.HeadingDegrees;
        car.Drive(0f, brake: 560f);
        car.Body.Drag = drag;
        // Waits for almost standing still, because a simulated speed needn't reach exactly 0.
        float t = f.RunUntil(() => car.Body.Velocity.Length() < 0.05f, 30f);
        Assert.True(t < 30f, "the car did not stop");
        var travelled = car.Root.Position - from;
        // Movement up or down on the springs doesn't count as distance.
        travelled.Y = 0;
        Assert.InRange(travelled.Length(), min, max);
        // The wrap keeps a small turn across the 0/360 border small: from 359 to 1 is 2 degrees,
        // not -358.
        Assert.True(MathF.Abs(Angles.Wrap180(car.HeadingDegrees - heading)) < 2f, $"heading changed by {car.HeadingDegrees - heading}°");
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    public void A_positive_steer_angle_turns_the_car_to_the_right(float steer, int sign)
    {
        var (f, car) = CarOnRoad();
        car.Drive(300f);
        // A car has to roll for a steer angle to turn it, so it gains speed first.
        f.Run(3f);
        float before = car.HeadingDegrees;
        car.Drive(100f, steer: steer);
        f.Run(1.5f);
        float turned = Angles.Wrap180(car.HeadingDegrees - before);
        // The sign folds both rows into one check: -15 degrees in the left turn times -1 gives 15,
        // which passes.
        Assert.True(turned * sign > 10f, $"turned {turned}°");
        // A right turn moves the car towards +x when it drives along +z.
        Assert.True(car.Root.Position.X * sign > 0.37f * sign);
    }

    [Fact]
    public void Rolling_backwards_gives_negative_rpm()
    {
        var (f, car) = CarOnRoad();
        car.Drive(-300f);
        f.Run(2f);
        Assert.True(car.ForwardSpeed < -2f);
        // Checks every wheel by itself, since one wheel turning the wrong way could hide in an
        // average.
        Assert.All(car.Wheels, w => Assert.True(w.Rpm < 0f, $"rpm {w.Rpm}"));
        Assert.True(car.WheelSpeed < 0f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Full_lock_at_20_ms_grips_with_extremum_slip_0_and_drifts_with_20(float rearExtremumSlip)
    {
        var (f, car) = CarOnRoad();
        car.SetRearExtremumSlip(rearExtremumSlip);
        car.Drive(500f);
        f.RunUntil(() => car.ForwardSpeed >= 20f, 10f);
        car.Drive(150f, steer: 40f);
        float maxSlip = 0f, yawTotal = 0f, lastHeading = car.HeadingDegrees;
        // Sampled while the car moves, because the slip peaks and fades within the 3 seconds. The
        // yaw is summed from small wrapped differences, so 179 to -179 adds 2 degrees and the
        // total can go beyond 180.
        f.Run(3f, () =>
        {
            maxSlip = MathF.Max(maxSlip, car.BodySlipDegrees);
            yawTotal += Angles.Wrap180(car.HeadingDegrees - lastHeading);
            lastHeading = car.HeadingDegrees;
        });
        // The gap between 3 and 10 degrees keeps gripping and drifting clearly apart, so a small
        // change in the tyres can't make one pass for the other.
        if (rearExtremumSlip == 0f) Assert.True(maxSlip < 3f, $"body slip reached {maxSlip}°");
        else Assert.True(maxSlip > 10f, $"body slip reached only {maxSlip}°");
        // Turning, not spinning: the car's nose stays ahead of its path.
        Assert.True(car.BodySlipDegrees < 90f, $"the car spun round: body slip {car.BodySlipDegrees}°");
        // Rules out a car that shows little slip just because it went straight on.
        Assert.True(yawTotal > 20f, $"turned only {yawTotal}°");
    }

    [Fact]
    public void A_car_at_rest_does_not_creep_or_jitter_over_10_seconds()
    {
        var (f, car) = CarOnRoad(heading: 17f);
        f.Run(1f);
        var start = car.Root.Position;
        var rot = car.Root.Rotation;
        float maxSpeed = 0f;
        // Takes the peak speed as well as the end position, since a car that shakes and returns to
        // its place would pass the distance check.
        f.Run(10f, () => maxSpeed = MathF.Max(maxSpeed, car.Body.Velocity.Length()));
        Assert.True(Vector3.Distance(start, car.Root.Position) < 0.01f, $"crept {Vector3.Distance(start, car.Root.Position)} m");
        Assert.True(Angles.Angle(Vector3.Transform(Vector3.UnitZ, rot), car.Root.Forward) < 0.1f);
        Assert.True(maxSpeed < 0.02f, $"jittered at up to {maxSpeed} m/s");
    }
}
