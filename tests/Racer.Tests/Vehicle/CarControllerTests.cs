/*
 * Runs the player's car controller through simulated frames and physics steps and checks wheel
 * torque, steer angle, friction, label text and movement. A test builds a VehicleFixture, takes a
 * car from it, holds keys or sets the touch flags of the HUD, lets time pass, and reads the car
 * back. Most checks need the start delay to be over first, because the controls do nothing until
 * then. The touch flags and one of the rigid body references are static, so the classes share a
 * test collection, which keeps them from running in parallel. The last class repeats the drive-off
 * with models from the car catalogue.
 */
using System.Numerics;
using Racer.Platform.Input;

namespace Racer.Tests.Vehicle;

using Racer.Game.Vehicle;

/// <summary>The player's car controller on a flat road, driven through engine frames by keys and touch flags.</summary>
[Collection("GameStatics")]
public class CarControllerTests
{
    [Fact]
    public void For_the_first_four_seconds_no_control_has_any_effect()
    {
        // The two waits sit on either side of the four second limit: 3.9 s is still inside it, and
        // 0.2 s more makes 4.1 s. The keys are held from the start, so the delay alone explains
        // the zero torque.
        using var f = new VehicleFixture();
        var car = f.Car();
        f.Hold(Key.W);
        f.Hold(Key.D);
        var modelBefore = car.Models[0].LocalPosition;
        f.Seconds(3.9f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.Equal(0f, car.Wheels[0].SteerAngle);
        Assert.Equal("scene text", f.SpeedLabel!.Text);
        Assert.Equal(modelBefore, car.Models[0].LocalPosition);

        f.Seconds(0.2f);
        Assert.All(car.Wheels, w => Assert.Equal(500f, w.MotorTorque));
        Assert.True(car.Wheels[0].SteerAngle > 0f);
        Assert.NotEqual("scene text", f.SpeedLabel.Text);
    }

    [Theory]
    [InlineData(false, Key.D, 1)]
    [InlineData(false, Key.A, -1)]
    [InlineData(true, Key.D, 1)]
    [InlineData(true, Key.A, -1)]
    public void Steering_right_turns_the_wheels_and_the_car_to_the_right(bool touch, Key key, int sign)
    {
        using var f = new VehicleFixture(touch);
        var car = f.Car();
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(2f);
        float before = car.HeadingDegrees;
        // The touch case has no key to press, so the sign from the test data picks the matching
        // HUD flag.
        if (!touch) f.Hold(key);
        else if (sign > 0) f.Hud!.Flags.TurnRightEnable();
        else f.Hud!.Flags.TurnLeftEnable();
        f.Seconds(1f);
        // Multiplying by the sign lets one check serve both directions: a left turn of -25 times
        // -1 gives 25, which passes.
        Assert.True(car.Wheels[0].SteerAngle * sign > 20f, $"steer angle {car.Wheels[0].SteerAngle}");
        Assert.True(Racer.Platform.Scenes.Angles.Wrap180(car.HeadingDegrees - before) * sign > 10f, $"heading {before} -> {car.HeadingDegrees}");
        Assert.True(car.Root.Position.X * sign > 0.3f * sign, $"x {car.Root.Position.X}");
    }

    [Fact]
    public void Touch_left_and_right_together_turn_left_and_no_button_points_the_wheels_straight()
    {
        using var f = new VehicleFixture(touch: true);
        var car = f.Car();
        f.PastStartDelay();
        // No flag is set yet, so this is the no-button case. The next step has both flags set, and
        // -40 on both front wheels shows that left wins over right.
        Assert.Equal(0f, car.Wheels[0].SteerAngle);
        f.Hud!.Flags.TurnLeftEnable();
        f.Hud.Flags.TurnRightEnable();
        f.OneStep();
        Assert.Equal(-40f, car.Wheels[0].SteerAngle);
        Assert.Equal(-40f, car.Wheels[1].SteerAngle);
    }

    [Fact]
    public void Touch_brake_brakes_above_10_then_reverses_below_with_the_brake_torque_left_on()
    {
        using var f = new VehicleFixture(touch: true);
        var car = f.Car();
        f.PastStartDelay();
        // No key is held here: on the touch path the car accelerates by itself once the delay is
        // over.
        f.Until(() => car.Controller.currentSpeed > 40f, 20f, "speeding up on the touch path");
        Assert.All(car.Wheels, w => Assert.Equal(500f, w.MotorTorque));

        f.Hud!.Flags.enableBreak();
        f.OneStep();
        Assert.All(car.Wheels, w => Assert.Equal(560f, w.BrakeTorque));
        // Reverse motor torque is applied together with the brake torque while the car is still
        // faster than 10, and the same pair is expected again after it has slowed below 10.
        Assert.All(car.Wheels, w => Assert.Equal(-500f, w.MotorTorque));
        Assert.Equal(0f, car.Body.Drag);  // the drift step clears the drag while drift is off

        f.Until(() => car.Controller.currentSpeed < 10f, 20f, "slowing below 10");
        f.OneStep();
        Assert.All(car.Wheels, w => Assert.Equal(560f, w.BrakeTorque));
        Assert.All(car.Wheels, w => Assert.Equal(-500f, w.MotorTorque));
    }

    [Fact]
    public void Keyboard_brake_key_stops_the_car_and_the_down_key_then_reverses_it_showing_0_MPH()
    {
        using var f = new VehicleFixture();
        var car = f.Car();
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(3f);
        Assert.True(car.ForwardSpeed > 8f);

        // W has to be released first, since the check below expects no motor torque at all while B
        // brakes.
        f.Hold(Key.W, false);
        f.Hold(Key.B);
        f.OneStep();
        Assert.All(car.Wheels, w => Assert.Equal(560f, w.BrakeTorque));
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        f.Until(() => car.ForwardSpeed < 0.3f, 15f, "stopping");

        f.Hold(Key.B, false);
        f.Hold(Key.S);
        f.Until(() => car.ForwardSpeed < -3f, 15f, "reversing");
        // The measured speed goes negative in reverse, but the label stops at zero and does not
        // show a minus sign.
        Assert.True(car.Controller.currentSpeed < 0f);
        Assert.All(car.Wheels, w => Assert.Equal(-500f, w.MotorTorque));
        Assert.Equal("0 MPH", f.SpeedLabel!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drift_control_sets_the_rear_extremum_slip_to_20_and_back_to_0(bool touch)
    {
        using var f = new VehicleFixture(touch);
        var car = f.Car();
        f.PastStartDelay();
        // Wheels 2 and 3 are the rear pair and have no extremum slip without drift, while front
        // wheel 0 has 5. Only the rear pair is checked for a change.
        Assert.Equal(0f, car.Wheels[2].SidewaysFriction.ExtremumSlip);
        Assert.Equal(0f, car.Wheels[3].SidewaysFriction.ExtremumSlip);
        Assert.Equal(5f, car.Wheels[0].SidewaysFriction.ExtremumSlip);

        if (touch) f.Hud!.Flags.enableDrift();
        else f.Hold(Key.Space);
        f.Frames(2);
        f.OneStep();
        Assert.Equal(20f, car.Wheels[2].SidewaysFriction.ExtremumSlip);
        Assert.Equal(20f, car.Wheels[3].SidewaysFriction.ExtremumSlip);
        // The rest of the curve stays as the source wheel has it.
        Assert.Equal(0.75f, car.Wheels[2].SidewaysFriction.AsymptoteValue);

        if (touch) f.Hud!.Flags.disableDrift();
        else f.Hold(Key.Space, false);
        f.Frames(2);
        f.OneStep();
        Assert.Equal(0f, car.Wheels[2].SidewaysFriction.ExtremumSlip);
        Assert.Equal(0f, car.Body.Drag);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Above_the_speed_cap_the_motor_is_cut_unless_nitro_is_on(bool touch)
    {
        using var f = new VehicleFixture(touch);
        // A cap of 30 is reached soon after the start. W stays held throughout, so zero torque
        // below can only come from the cap.
        var car = f.Car(tune: c => c.maxSpeed = 30f);
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Until(() => car.Controller.currentSpeed > 30f, 15f, "passing the cap");
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));

        // The touch case sets the static nitro switch directly, while the keyboard case goes
        // through the N key. Either way full torque must return although the cap is already
        // passed.
        if (touch) CarTouchControlls.isNosActives = true;
        else f.Hold(Key.N);
        f.Frames(3);
        f.OneStep();
        Assert.All(car.Wheels, w => Assert.Equal(500f, w.MotorTorque));
    }

    [Theory]
    [InlineData(12.6f, "32.5 MPH")]
    [InlineData(12.4f, "30 MPH")]
    [InlineData(13.6f, "35 MPH")]
    [InlineData(20f, "50 MPH")]
    public void The_speed_label_shows_the_rounded_forward_speed_times_2_5(float forward, string expected)
    {
        using var f = new VehicleFixture();
        var car = f.Car();
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(2f);
        // Set the body's speed just before the next step; the wheel keeps turning forward.
        car.Body.Velocity = car.Root.Forward * forward;
        f.OneStep();
        // The label shows zero when this value is negative, so it must be positive for the
        // expected text to depend on the body's speed.
        Assert.True(car.Controller.currentSpeed > 0f);
        Assert.Equal(expected, f.SpeedLabel!.Text);
    }

    [Fact]
    public void A_second_car_steers_its_own_body_while_the_class_wide_body_is_the_last_started()
    {
        using var f = new VehicleFixture();
        var first = f.Car(new Vector3(-20f, 0.3f, -500f), name: "first");
        var second = f.Car(new Vector3(20f, 0.3f, -500f), name: "second");
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(3f);
        // The static field holds the body of the car that started last. Both cars must still gain
        // speed and stay within half a metre of their own lane, which would fail for the first car
        // if its forces went to the static body.
        Assert.Same(second.Body, carControllerv3.m_rigidBody);
        Assert.True(first.ForwardSpeed > 8f && second.ForwardSpeed > 8f);
        Assert.InRange(first.Root.Position.X, -20.5f, -19.5f);
        Assert.InRange(second.Root.Position.X, 19.5f, 20.5f);
    }

    [Fact]
    public void Missing_hud_and_path_are_logged_and_the_car_still_drives()
    {
        // Without a HUD there is no speed label, and no path is built either. Both gaps must end
        // in a warning and leave driving untouched.
        using var f = new VehicleFixture(withHud: false);
        var car = f.Car();
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(1f);
        Assert.Contains(f.Sink.Warnings, m => m.Contains("no label tagged \"speed\""));
        Assert.Contains(f.Sink.Warnings, m => m.Contains("no \"Path\""));
        Assert.True(car.ForwardSpeed > 2f);
    }
}

/// <summary>The real car models, as the car content builds them and the rig equips them.</summary>
[Collection("GameStatics")]
public class ContentCarTests
{
    [Theory]
    [InlineData("car_1")]
    [InlineData("car_7")]
    public void A_catalogue_race_model_is_equipped_and_drives_off_after_the_start_delay(string key)
    {
        using var f = new VehicleFixture();
        // Registration has to come before the load below, since it makes the models available
        // under their keys and passes in the decorator that equips them as player cars.
        Racer.Game.Content.Cars.CarContent.Register(f.Engine.Resources, decoratePlayer: PlayerCarRig.Decorate);
        var model = f.Engine.Resources.Load<Racer.Platform.Scenes.Model>("CarsModel/" + key)!;
        var car = model.BuildCopy(f.Engine.CurrentScene);
        car.Position = new Vector3(0, 0.5f, -500f);
        var controller = car.GetComponent<carControllerv3>()!;
        Assert.Equal(4, controller.tottleWheelColliders.Length);
        Assert.Equal(4, controller.transFormWheels.Length);
        Assert.NotNull(car.GetComponent<nitrosystem>()!.nitros.FirstOrDefault());
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(3f);
        // These words pick out warnings about a model that is missing something the car's
        // components need; other warnings do not fail the test.
        Assert.DoesNotContain(f.Sink.Warnings, m => m.Contains("lacks") || m.Contains("carControllerv3") || m.Contains("carLightSystem"));
        Assert.True(Vector3.Dot(car.GetComponent<Racer.Platform.Physics.RigidBody>()!.Velocity, car.Forward) > 5f);
        Assert.EndsWith(" MPH", f.SpeedLabel!.Text);
    }
}
