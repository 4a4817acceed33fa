/*
 * Checks what surrounds the driving itself: nitro gauge and push, reset to a waypoint, horn, brake
 * lights, and engine and crash sounds. Requests travel through static switches, which a test sets
 * directly or through the HUD flags, a button or a key; the car's components pick them up in a
 * later frame and often clear them. A frame or step therefore has to run between a request and its
 * check. The shared test collection keeps these statics from being changed by another class at the
 * same time.
 */
using System.Numerics;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Vehicle;

using Racer.Game.Vehicle;

/// <summary>Nitro, reset, horn, brake lights and engine pitch around the player's car.</summary>
[Collection("GameStatics")]
public class FeedbackTests
{
    [Fact]
    public void Nitro_gauge_drains_while_held_and_refills_by_a_tenth_of_its_maximum_per_frame_after_release()
    {
        using var f = new VehicleFixture(touch: true);
        var hud = f.Hud!;
        f.Frames(1);
        hud.NitroButton.HoldButton();
        f.Seconds(0.5f);
        float drained = hud.Gauge.fill!.FillAmount;
        Assert.InRange(drained, 0.5f, 0.999f);
        // While the button is held, the fill is also published in this static field, which the
        // nitro push reads. After release only the gauge itself changes.
        Assert.Equal(drained, NitroBar.remainingNitro);
        Assert.Contains("isHold", f.Sink.Messages);

        hud.NitroButton.ReleaseButton();
        Assert.Equal(0f, NitroBtn.power);
        f.Frames(10);
        // Each frame gives back 0.1 gauge units, which is 0.1 / GaugeMaximum as a share of the
        // fill, so ten frames add ten such shares. The amount goes by frames, not by elapsed time.
        Assert.Equal(drained + 10 * 0.1f / TouchControlsUi.GaugeMaximum, hud.Gauge.fill.FillAmount, 4);
        // Refilling leaves the published fill alone.
        Assert.Equal(drained, NitroBar.remainingNitro);
    }

    [Fact]
    public void Nitro_pushes_the_car_forward_and_lights_the_flames_only_while_the_gauge_holds_a_fifth()
    {
        using var f = new VehicleFixture();
        var car = f.Car();
        f.Seconds(0.5f);
        Assert.False(car.Flame.IsPlaying);

        // Set by hand so the push does not depend on the gauge having been drained or filled
        // before.
        NitroBar.remainingNitro = 1f;
        f.Hud!.Flags.enableNitro();
        f.Seconds(2f);  // still inside the start delay: the only push is the nitro's
        Assert.True(car.Flame.IsPlaying);
        Assert.True(car.ForwardSpeed > 1f, $"forward speed {car.ForwardSpeed}");

        // 0.1 is below a fifth, so a boost that is already running goes out and also turns its own
        // switch off.
        NitroBar.remainingNitro = 0.1f;
        f.Frames(1);
        Assert.False(car.Flame.IsPlaying);
        Assert.False(CarTouchControlls.isNosActives);
    }

    [Fact]
    public void A_gauge_already_low_gives_no_push_and_leaves_the_nitro_switch_on()
    {
        using var f = new VehicleFixture();
        var car = f.Car();
        f.Seconds(0.5f);
        // Just below a fifth, but here no boost was running. The switch then stays on, unlike in
        // the test above where a running boost ends.
        NitroBar.remainingNitro = 0.19f;
        CarTouchControlls.isNosActives = true;
        // Together with the half second above this makes 2 s, still inside the start delay, so any
        // forward speed could only come from nitro.
        f.Seconds(1.5f);
        Assert.False(car.Flame.IsPlaying);
        Assert.True(CarTouchControlls.isNosActives);
        Assert.InRange(car.ForwardSpeed, -0.2f, 0.2f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(4.9f, true)]
    [InlineData(5.5f, false)]
    [InlineData(-9f, true)]
    public void Reset_puts_a_slow_car_on_the_nearest_waypoint_at_height_5_and_drops_the_request_otherwise(float forward, bool placed)
    {
        using var f = new VehicleFixture();
        var path = f.Path(new Vector3(0, 0, 400), new Vector3(30, 0.5f, -480), new Vector3(-30, 0.5f, -480));
        // The turn is given to the first waypoint although the car lands on the second, so the 90
        // degrees checked below do not come from the waypoint it lands on.
        path.Children[0].Rotation = Racer.Platform.Scenes.Angles.FromEuler(0, 90, 0);
        var car = f.Car(new Vector3(0.3f, 0.3f, -500f));
        f.Seconds(1f);
        car.Body.Velocity = car.Root.Forward * forward;
        f.OneStep();  // the controller measures the forward speed in the physics step
        f.Hud!.Flags.resetPlayer();
        f.Frames(1);
        // The request is cleared in both cases; a car that was too fast is not reset later when it
        // slows down.
        Assert.False(CarTouchControlls.isReset);
        var reset = car.Root.GetComponent<carResetControlls>()!;
        if (placed)
        {
            // Both side waypoints are equally near; the earlier one in the path wins.
            Assert.Equal(1, reset.currentWaypoint);
            // X and Z come from the waypoint, while its own height of 0.5 is replaced by 5.
            Assert.Equal(new Vector3(30, 5, -480), car.Root.Position);
            Assert.Equal(90f, car.HeadingDegrees, 2);
            Assert.Equal(Vector3.Zero, car.Body.Velocity);
        }
        else Assert.True(car.Root.Position.Y < 1f);
    }

    /// <summary>
    /// Contrary to its name, this test demands that the spin is gone after a reset. A spin of 2
    /// radians a second kept for 2 s would turn the car by about 229 degrees, far outside the range
    /// of 88 to 92.
    /// </summary>
    [Fact]
    public void Reset_kept_the_cars_spin_so_it_landed_turned_off_the_track_heading()
    {
        using var f = new VehicleFixture();
        var path = f.Path(new Vector3(0, 0, 400), new Vector3(0, 0.5f, -480));
        path.Children[0].Rotation = Racer.Platform.Scenes.Angles.FromEuler(0, 90, 0);
        var car = f.Car(new Vector3(0.3f, 0.3f, -500f));
        f.Seconds(1f);
        car.Body.AngularVelocity = new Vector3(0, 2f, 0);  // spinning after a crash, about 115 degrees a second
        f.Hud!.Flags.resetPlayer();
        f.Frames(1);
        f.Seconds(2f);
        Assert.InRange(car.HeadingDegrees, 88f, 92f);
        // The car is dropped from height 5, which takes about one second, so after two seconds it
        // must be resting on the road.
        Assert.InRange(car.Root.Position.Y, 0f, 1.5f);
    }

    /// <summary>
    /// Contrary to its name, this test demands that a car below the road is put back by itself. Its
    /// forward speed of 30 m/s is far above the limit for a requested reset, so that limit must not
    /// apply here.
    /// </summary>
    [Fact]
    public void Car_fallen_through_the_world_could_never_be_reset_because_it_never_slowed_down()
    {
        using var f = new VehicleFixture();
        f.Path(new Vector3(0, 0, 400), new Vector3(0, 0.5f, -480));
        var car = f.Car(new Vector3(0.3f, 0.3f, -500f));
        f.Seconds(1f);
        // Below the road, nose down, falling and rolling forward fast: no request is needed.
        car.Root.Position = new Vector3(0.3f, -40f, -500f);
        car.Body.Velocity = car.Root.Forward * 30f + new Vector3(0, -30f, 0);
        f.OneStep();
        f.Frames(1);
        Assert.False(CarTouchControlls.isReset);
        // The car is placed at 5 and may already have begun to fall, hence the range.
        Assert.InRange(car.Root.Position.Y, 4f, 5.001f);
        Assert.Equal(-480f, car.Root.Position.Z, 1);
        Assert.Contains(f.Sink.Messages, m => m.Contains("fell off the track"));
    }

    [Fact]
    public void Horn_request_is_served_once_even_while_the_touch_brake_is_held()
    {
        using var f = new VehicleFixture(touch: true);
        var car = f.Car();
        f.Frames(1);
        // Brake and horn are both set before the same frame, so the horn must be handled even when
        // braking takes its own route through the sound code.
        f.Hud!.Flags.enableBreak();
        f.Hud.Flags.ClickHorn();
        f.Frames(1);
        Assert.False(CarTouchControlls.isHorn);
        Assert.True(car.Sound.horn!.IsPlaying);
    }

    [Fact]
    public void Keyboard_H_sounds_the_horn_and_R_asks_for_a_reset()
    {
        using var f = new VehicleFixture();
        // The R key needs a waypoint to go to. With only one, the target is certain: its X and Z
        // at height 5.
        f.Path(new Vector3(10, 0, -490));
        var car = f.Car();
        f.Frames(1);
        f.Hold(Key.H);
        f.Frames(2);
        Assert.True(car.Sound.horn!.IsPlaying);
        Assert.False(CarTouchControlls.isHorn);

        f.Hold(Key.R);
        f.Frames(1);
        Assert.Equal(new Vector3(10, 5, -490), car.Root.Position);
    }

    [Fact]
    public void Brake_lights_follow_the_S_switch_with_the_cars_own_material()
    {
        using var f = new VehicleFixture();
        var car = f.Car();
        var shared = car.BrakeMesh.Material;
        f.Frames(1);
        Assert.All(car.Lamps, l => Assert.False(l.Enabled));

        // The lamps follow this static switch, so setting it is enough and no key is pressed.
        carControllerV2.isHoldS = true;
        f.Frames(1);
        Assert.All(car.Lamps, l => Assert.True(l.Enabled));
        Assert.Equal(new Color(1, 0, 0, 1), car.BrakeMesh.MakeMaterialOwn().GetColor("_EmissionColor"));
        Assert.NotSame(shared, car.BrakeMesh.MakeMaterialOwn());

        carControllerV2.isHoldS = false;
        f.Frames(1);
        Assert.All(car.Lamps, l => Assert.False(l.Enabled));
        Assert.Equal(new Color(0, 0, 0, 1), car.BrakeMesh.MakeMaterialOwn().GetColor("_EmissionColor"));
    }

    [Fact]
    public void Engine_pitch_follows_the_forward_speed_and_stands_still_while_the_touch_brake_is_held()
    {
        using var f = new VehicleFixture(touch: true);
        var car = f.Car();
        f.PastStartDelay();
        Assert.True(car.Sound.carAS!.IsPlaying);
        f.Until(() => car.Controller.localVelocity > 12f, 15f, "passing 12 m/s");
        f.Frames(1);
        // The pitch is a tenth of the forward speed, so 12 m/s gives 1.2.
        Assert.Equal(car.Controller.localVelocity / 10f, car.Sound.carAS.Pitch, 3);

        float held = car.Sound.carAS.Pitch;
        f.Hud!.Flags.enableBreak();
        f.Seconds(0.5f);
        // The car slows during this half second, so an exactly equal pitch proves that it is
        // frozen and not merely close.
        Assert.Equal(held, car.Sound.carAS.Pitch);
    }

    [Theory]
    [InlineData("tree", 12f, true, false)]
    [InlineData("tree", 15f, true, true)]
    [InlineData("Untagged", 12f, false, false)]
    [InlineData("Untagged", 8f, true, true)]
    public void Collisions_play_the_crash_by_meeting_speed_and_what_was_hit(string tag, float meeting, bool crashPlays, bool crashPitchSet)
    {
        using var f = new VehicleFixture();
        var car = f.Car();
        var wall = f.Engine.CreateObject("obstacle");
        wall.Tag = tag;
        var collider = wall.AddComponent<BoxCollider>();
        f.Frames(1);
        // Set after the frame so that no update overwrites them. The pitches 0.7 and 0.9 differ
        // from every value the handler is expected to set, so an untouched pitch can be told from
        // a changed one.
        car.Controller.localVelocity = 6f;
        car.Sound.carCrash!.Pitch = 0.7f;
        car.Sound.carAS!.Pitch = 0.9f;
        // The handler is called directly with a made-up collision, which fixes the meeting speed
        // exactly.
        car.Sound.RunCollisionEnter(new Collision { Collider = collider, RelativeVelocity = new Vector3(0, 0, meeting) });
        Assert.Equal(crashPlays, car.Sound.carCrash.IsPlaying);
        float expectedCrashPitch = !crashPitchSet ? 0.7f : meeting > 14f ? 2f : 3f;
        Assert.Equal(expectedCrashPitch, car.Sound.carCrash.Pitch, 4);
        Assert.Equal(meeting > 10f ? 1.2f : 0.9f, car.Sound.carAS.Pitch, 4);
    }
}
