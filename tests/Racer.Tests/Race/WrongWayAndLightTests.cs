/*
 * Checks the wrong-way warning, the circling sun, the sunset clock and the flickering lamp. Each
 * test builds a small scene in a TestEngine, moves the car by hand or lets time run, steps whole
 * frames with Frames and then reads the state of the components. Sixty frames make one second, so
 * the frame counts stand for times. A move has to come before the Frames call that is to notice
 * it. Components look up some objects by name, such as wrong_direction_txt, so the names given
 * here are part of the setup.
 */
using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using Racer.Tests.Core;

namespace Racer.Tests.Race;

using Racer.Game.Race;

public class WrongWayTests
{
    /// <summary>A straight path of five waypoints 10 m apart along +z (the "Path" object is the first), a car and the warning.</summary>
    private static (TestEngine t, SceneObject car, SceneObject warning, WrongDirection w) Scene(Vector3 carAt, Vector3? pathAt = null)
    {
        var t = new TestEngine();
        var path = t.Engine.CreateObject("Path");
        path.Position = pathAt ?? Vector3.Zero;
        // LocalPosition is measured from the path, so a path moved by pathAt takes its waypoints
        // along: at z -5 the five stand at -5, 5, 15, 25 and 35.
        for (int i = 1; i < 5; i++) t.Engine.CreateObject("wp" + i, path).LocalPosition = new Vector3(0, 0, 10 * i);
        var warning = t.Engine.CreateObject("wrong_direction_txt");
        // WrongDirection looks for an object of this name that also carries a text label, so the
        // label must be there before the first frame.
        warning.AddComponent<Label>();
        var car = t.Engine.CreateObject("playerCar");
        car.Position = carAt;
        var w = car.AddComponent<WrongDirection>();
        // One frame lets the component collect its waypoints and hide the warning; callers rely on
        // both being done.
        t.Frames(1);
        return (t, car, warning, w);
    }

    /// <summary>
    /// The warning needs two things between one frame and the next: the car comes nearer to the
    /// previous waypoint and goes farther from the next. From z 19 the nearest waypoint is number 2
    /// at z 20, with neighbours at 10 and 30. Five steps forward end at z 20; the step back to 19.8
    /// shortens the way to 10 and lengthens the way to 30.
    /// </summary>
    [Fact]
    public void Standing_still_or_driving_forward_keeps_the_warning_hidden_and_driving_back_shows_it_at_once()
    {
        var (t, car, warning, w) = Scene(new Vector3(0, 0, 19));
        Assert.False(warning.ActiveSelf);
        Assert.Equal(5, w.waypoints.Count);
        t.Frames(61);                      // the nearest waypoint is found after a second
        Assert.Equal(2, w.CurruntWayPonit);
        Assert.False(warning.ActiveSelf);

        for (int i = 0; i < 5; i++)
        {
            car.Position += new Vector3(0, 0, 0.2f);
            t.Frames(1);
            Assert.False(warning.ActiveSelf);
        }

        car.Position -= new Vector3(0, 0, 0.2f);
        t.Frames(1);
        Assert.True(warning.ActiveSelf);
        t.Frames(1);                       // standing again: equal distances are neither
        Assert.False(warning.ActiveSelf);
    }

    /// <summary>
    /// At 45 m/s the car passes more than four waypoints in a second. With a waypoint that lagged
    /// behind, it would soon be past the previous one and moving away from it, which hides the
    /// warning, so the 95% holds only if the chosen waypoint keeps up.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(45f)]
    public void Running_back_along_a_straight_at_speed_shows_the_warning_nearly_every_frame_after_the_first_second(float metresPerSecond)
    {
        var t = new TestEngine();
        var path = t.Engine.CreateObject("Path");
        // The last waypoint is at z 790 and the fastest run back, 7 s at 45 m/s, ends at z 465, so
        // the car stays between the ends of the path.
        for (int i = 1; i < 80; i++) t.Engine.CreateObject("wp" + i, path).LocalPosition = new Vector3(0, 0, 10 * i);
        var warning = t.Engine.CreateObject("wrong_direction_txt");
        warning.AddComponent<Label>();
        var car = t.Engine.CreateObject("playerCar");
        car.Position = new Vector3(1.5f, 0.5f, 780f);
        car.AddComponent<WrongDirection>();
        int shown = 0, frames = 0;
        for (int i = 0; i < 60 * 7; i++)
        {
            car.Position -= new Vector3(0, 0, metresPerSecond / 60f);
            t.Frames(1);
            // No nearest waypoint is known during the first second. That leaves 360 judged frames,
            // of which at least 342 must show the warning.
            if (i < 60) continue;
            frames++;
            if (warning.ActiveSelf) shown++;
        }
        Assert.True(shown >= 0.95 * frames, $"shown in {shown} of {frames} frames");

        // Driving on along the path at the same speed: never.
        for (int i = 0; i < 60 * 4; i++)
        {
            car.Position += new Vector3(0, 0, metresPerSecond / 60f);
            t.Frames(1);
            // The frame in which the car turns round is not judged.
            if (i > 0) Assert.False(warning.ActiveSelf);
        }
    }

    /// <summary>
    /// The creep adds up to only 4.8 mm in two seconds, yet each step does change the position,
    /// since floats near 19 are about 2 µm apart. A bare nearer-or-farther comparison would
    /// therefore show the warning; tiny moves have to be ignored.
    /// </summary>
    [Fact]
    public void A_car_settling_on_its_springs_on_the_grid_does_not_show_the_warning()
    {
        var (t, car, warning, w) = Scene(new Vector3(0, 0, 19));
        t.Frames(61);
        // What a car dropped on the grid does for its first seconds: a backward creep of 40 µm a frame.
        for (int i = 0; i < 120; i++)
        {
            car.Position -= new Vector3(0, 0, 0.00004f);
            t.Frames(1);
            Assert.False(warning.ActiveSelf, $"shown after {i + 1} frames of settling");
        }
    }

    [Fact]
    public void Driving_forward_past_several_waypoints_never_flashes_the_warning()
    {
        var (t, car, warning, w) = Scene(new Vector3(0, 0, 1));
        var seen = new HashSet<int>();
        // At 0.15 m a frame the car needs about 260 frames from z 1 to z 40; the bound of 300 only
        // ends the loop if it never gets there.
        for (int i = 0; i < 300 && car.Position.Z < 40; i++)
        {
            car.Position += new Vector3(0, 0, 0.15f);
            t.Frames(1);
            seen.Add(w.CurruntWayPonit);
            Assert.False(warning.ActiveSelf, $"shown at z = {car.Position.Z}");
        }
        // Proves that the waypoint really advanced during the drive, without which a hidden
        // warning would say little.
        Assert.True(seen.Count >= 4);
    }

    [Fact]
    public void Moving_away_from_both_neighbours_keeps_the_warning_hidden()
    {
        var (t, car, warning, _) = Scene(new Vector3(0, 0, 20));
        t.Frames(61);
        // Sideways from z 20, the distance to both neighbours grows from 10 m to about 10.44 m.
        // Going away from the next waypoint is not enough; the previous one must come nearer too.
        car.Position += new Vector3(3, 0, 0);
        t.Frames(1);
        Assert.False(warning.ActiveSelf);
    }

    [Fact]
    public void At_the_ends_of_the_path_the_missing_neighbour_is_the_waypoint_itself()
    {
        // At the last waypoint the "next" one is itself: moving back towards waypoint 3 goes away from it.
        var (t, car, warning, w) = Scene(new Vector3(0, 0, 40));
        t.Frames(61);
        Assert.Equal(4, w.CurruntWayPonit);
        // From 40 to 39 the distance to waypoint 3 falls from 10 to 9 and that to waypoint 4 rises
        // from 0 to 1, so both conditions hold.
        car.Position -= new Vector3(0, 0, 1);
        t.Frames(1);
        Assert.True(warning.ActiveSelf);

        // At the first one the "previous" is itself: going back past it comes no nearer to it.
        (t, car, warning, w) = Scene(new Vector3(0, 0, -1));
        t.Frames(61);
        Assert.Equal(0, w.CurruntWayPonit);
        car.Position -= new Vector3(0, 0, 1);
        t.Frames(1);
        Assert.False(warning.ActiveSelf);
    }

    /// <summary>
    /// The nearest waypoint is number 4 at z 35, 1465 m from the car. The index staying at 0 after
    /// two seconds shows that none was chosen.
    /// </summary>
    [Fact]
    public void A_path_over_1000_m_away_is_never_taken_as_near_and_an_empty_scene_is_no_failure()
    {
        var (t, _, _, w) = Scene(new Vector3(0, 0, 1500), pathAt: new Vector3(0, 0, -5));
        t.Frames(130);
        Assert.Equal(0, w.CurruntWayPonit);

        var bare = new TestEngine();
        bare.Engine.CreateObject("playerCar").AddComponent<WrongDirection>();
        // Seventy frames go past the first second, so the search for the nearest waypoint also
        // runs with no waypoints at all.
        bare.Frames(70);
        Assert.DoesNotContain(bare.Sink.Messages, m => m.Contains("failed", StringComparison.Ordinal));
        Assert.Contains("WrongDirection: no object named wrong_direction_txt with a text label", bare.Sink.Messages);
    }
}

public class TrackLightTests
{
    [Fact]
    public void The_sun_circles_the_origin_at_ten_degrees_a_second_facing_it_and_stops_while_paused()
    {
        var t = new TestEngine();
        var sun = t.Engine.CreateObject("sun");
        sun.Position = new Vector3(5, 0, 100);
        sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);
        sun.AddComponent<dayNightSystem>();

        // A quarter turn takes z 100 to y -100 and leaves x at 5. One frame moves the sun about
        // 0.29 m along its circle, so the 0.5 m allowed below covers one frame of difference but
        // not two.
        t.Frames(540);                     // 9 s: a quarter turn about x
        Assert.Equal(5f, sun.Position.X, 3);
        Assert.True(Vector3.Distance(new Vector3(5, -100, 0), sun.Position) < 0.5f, $"{sun.Position}");
        Assert.True(Vector3.Dot(sun.Forward, Vector3.Normalize(-sun.Position)) > 0.9999f);

        var before = sun.Position;
        t.Engine.Clock.TimeScale = 0f;
        t.Frames(60);
        Assert.Equal(before, sun.Position);
    }

    [Fact]
    public void The_sunset_clock_lowers_the_sun_over_minutes_and_lights_the_lamps_and_cars_at_dusk()
    {
        var t = new TestEngine();
        var sunObject = t.Engine.CreateObject("Sun");
        sunObject.Position = new Vector3(0, 320, -190);
        sunObject.LookAt(Vector3.Zero);
        var sun = sunObject.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 1.05f; });
        var sky = t.Engine.CreateObject("Sky").AddComponent<SkySettings>();
        var lamp = t.Engine.CreateObject("lamp_0").AddComponent<Light>();
        var car = t.Engine.CreateObject("car");
        car.Tag = "thePlayer";
        var heads = t.Engine.CreateObject("headLights", car).AddComponent<MeshRenderer>(r => r.Material = new Material());
        var dial = t.Engine.CreateObject("dayNightDial");
        dial.Position = sunObject.Position;
        dial.AddComponent<dayNightSystem>();
        // The clock is handed the dial, the sun and the lamps, but not the sky or the car's head
        // lights, which are expected to change all the same.
        var clock = t.Engine.CreateObject("sunsetClock").AddComponent<SunsetClock>(c =>
        {
            c.dial = dial;
            c.sun = sun;
            c.lamps = [lamp];
        });
        // Taken before the first frame, so that the clock has not yet coloured the sky.
        var daySky = sky.SkyTop;

        t.Frames(1);
        float e0 = clock.SunElevation;
        Assert.Equal(clock.startElevation, e0, 1);
        Assert.False(lamp.Enabled);
        t.Frames(600);                                     // 10 s: the dial turns 100 degrees, the sun 2.5
        Assert.Equal(e0 - 100f / clock.gear, clock.SunElevation, 1);
        float height = MathF.Asin(Vector3.Normalize(sunObject.Position).Y) * Angles.Rad2Deg;
        Assert.Equal(clock.SunElevation, height, 1);
        Assert.True(Vector3.Dot(sunObject.Forward, Vector3.Normalize(-sunObject.Position)) > 0.9999f);
        Assert.False(lamp.Enabled);
        Assert.Equal(new Color(0.08f, 0.08f, 0.07f), heads.MakeMaterialOwn().GetColor(Material.EmissionColorName));

        var paused = sunObject.Position;
        t.Engine.Clock.TimeScale = 0f;
        t.Frames(120);
        Assert.Equal(paused, sunObject.Position);
        t.Engine.Clock.TimeScale = 1f;

        // By now the dial has made 1200 degrees, more than three turns. Read afresh as one angle
        // it could lower the sun by at most 360 / 40 = 9 degrees, so the turning has to be added
        // up across whole turns.
        t.Frames(60 * 110);                                // 2 minutes in: the sun is low, dusk falls
        Assert.True(clock.SunElevation < clock.lightsOnElevation);
        Assert.True(lamp.Enabled);
        Assert.Equal(new Color(1f, 0.95f, 0.8f), heads.MakeMaterialOwn().GetColor(Material.EmissionColorName));
        Assert.True(sun.Intensity < 1.05f * 0.6f);
        Assert.NotEqual(daySky, sky.SkyTop);

        t.Frames(60 * 120);                                // it stops at dusk, not at night
        Assert.Equal(clock.endElevation, clock.SunElevation, 3);
        Assert.Equal(1f, clock.Dusk, 3);
    }

    [Fact]
    public void The_flicker_draws_a_new_intensity_from_4_to_5_every_frame_even_while_paused()
    {
        var t = new TestEngine();
        var lamp = t.Engine.CreateObject("lamp");
        var light = lamp.AddComponent<Light>();
        var flicker = lamp.AddComponent<LightControl>();
        t.Engine.Clock.TimeScale = 0f;
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            t.Frames(1);
            Assert.InRange(light.Intensity, 4f, 5f);
            Assert.Equal(flicker.nRand, light.Intensity);
            seen.Add(light.Intensity);
        }
        // Fifty random draws may repeat a value by chance, so a few repeats are allowed, but a
        // value held for several frames at a time would fail.
        Assert.True(seen.Count > 40);
    }
}
