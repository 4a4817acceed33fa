/*
 * Drives catalogue cars on the flat road and checks measured results such as turn, top reverse
 * speed, stopping distance and body slip against ranges. ContentRaceCar builds the car and derives
 * speed, heading, slip and brake light state from its components; the tests in HandlingTests place
 * it, hold inputs and sample those values. Long runs start far from the middle of the road so that
 * the car has room. Most tests wait for a speed and not for a fixed time, so that cars and
 * headings are compared from the same state.
 */
using System.Numerics;
using Racer.Game.Content.Cars;
using Racer.Game.Vehicle;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Tests.Vehicle;

/// <summary>A catalogue race model ("CarsModel/car_N") as the car content builds it, on the fixture's flat road.</summary>
internal sealed class ContentRaceCar
{
    public ContentRaceCar(VehicleFixture f, string key, Vector3 position, float heading)
    {
        // The models must be registered before the load by key. Position and rotation are set on
        // the finished copy, and the components are looked up once and kept.
        CarContent.Register(f.Engine.Resources, decoratePlayer: PlayerCarRig.Decorate);
        Root = f.Engine.Resources.Load<Model>("CarsModel/" + key)!.BuildCopy(f.Engine.CurrentScene);
        Root.Position = position;
        Root.Rotation = Angles.FromEuler(0, heading, 0);
        Body = Root.GetComponent<RigidBody>()!;
        Controller = Root.GetComponent<carControllerv3>()!;
        Lights = Root.GetComponent<carLightSystem>()!;
        Flames = Root.GetComponent<nitrosystem>()!.nitros;
    }

    public SceneObject Root { get; }
    public RigidBody Body { get; }
    public carControllerv3 Controller { get; }
    public carLightSystem Lights { get; }
    public ParticleEffect[] Flames { get; }
    public Wheel[] Wheels => Controller.tottleWheelColliders;

    /// <summary>
    /// Signed: negative while the car rolls backwards, which the reversing tests rely on.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Forward);

    /// <summary>
    /// Zero along +z and 90 along +x, in the range from -180 to 180. Differences can jump by a full
    /// turn, so they go through Wrap.
    /// </summary>
    public float Heading => MathF.Atan2(Root.Forward.X, Root.Forward.Z) * Angles.Rad2Deg;

    /// <summary>Angle between where the car points and where it goes (0 below 3 m/s).</summary>
    public float BodySlip
    {
        get
        {
            var v = Body.Velocity with { Y = 0 };
            // At walking pace the direction of travel is mostly noise, and a zero vector could not
            // be normalised.
            if (v.Length() < 3f) return 0f;
            var dir = Vector3.Normalize(Root.Forward with { Y = 0 });
            // Rounding can push the dot product slightly past 1, for which Acos gives NaN, hence
            // the clamp. Moving along (1, 0, 1) while facing +z gives 45 degrees; rolling straight
            // backwards gives 180.
            return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), dir), -1f, 1f)) * Angles.Rad2Deg;
        }
    }

    /// <summary>
    /// Needs both of the first two lamps and the red glow of the first mesh. This is not the
    /// opposite of BrakeLightsOff: with one lamp lit, both are false.
    /// </summary>
    public bool BrakeLightsOn =>
        Lights.lights.Take(2).All(l => l!.Enabled)
        && Lights.GOLights[0]!.GetComponent<MeshRenderer>()!.MakeMaterialOwn().GetColor(Material.EmissionColorName) == new Color(1, 0, 0, 1);

    public bool BrakeLightsOff =>
        Lights.lights.Take(2).All(l => !l!.Enabled)
        && Lights.GOLights[0]!.GetComponent<MeshRenderer>()!.MakeMaterialOwn().GetColor(Material.EmissionColorName) == new Color(0, 0, 0, 1);
}

/// <summary>The driving results that once depended on the world's axes, ran away backwards, locked or spun.</summary>
[Collection("GameStatics")]
public class HandlingTests
{
    // Headings +z, -z and +x, each from a spot with room to run towards the middle of the road.
    public static TheoryData<float, bool> Headings => new()
    {
        { 0f, false }, { 180f, false }, { 90f, false },
        { 0f, true }, { 180f, true }, { 90f, true },
    };

    /// <summary>
    /// Puts the car 600 m behind the middle as seen along its heading. For 90 degrees, forward is
    /// +x, so the start is (-600, 0.6, 0).
    /// </summary>
    private static Vector3 StartFor(float heading) => -Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0, heading, 0)) * 600f + new Vector3(0, 0.6f, 0);

    /// <summary>
    /// Takes the short way round for one full turn: from 170 to -170 the difference is -340, which
    /// becomes 20.
    /// </summary>
    private static float Wrap(float d) => d > 180f ? d - 360f : d < -180f ? d + 360f : d;

    private static float KeyboardTurn(float heading)
    {
        // Each run gets its own fixture, disposed on return, so two runs in one test do not share
        // a scene.
        using var f = new VehicleFixture();
        var car = new ContentRaceCar(f, "car_1", StartFor(heading), heading);
        f.Hold(Key.W);
        f.PastStartDelay();
        // The turn is measured from a fixed speed, because the same steering time at another speed
        // would give another angle.
        f.Until(() => car.ForwardSpeed >= 15f, 15f, "reaching 15 m/s");
        float h0 = car.Heading;
        f.Hold(Key.D);
        f.Seconds(1.5f);
        return Wrap(car.Heading - h0);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    public void Keyboard_steering_turns_the_car_alike_whichever_way_the_road_runs(float heading)
    {
        float alongZ = KeyboardTurn(0f);
        float other = KeyboardTurn(heading);
        // Without this range the comparison below would also pass if neither car turned at all.
        Assert.InRange(alongZ, 30f, 70f);
        Assert.InRange(other, alongZ - 1f, alongZ + 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void Touch_braking_and_steering_right_at_speed_points_the_wheels_right_whichever_way_the_road_runs(float heading)
    {
        using var f = new VehicleFixture(touch: true);
        var car = new ContentRaceCar(f, "car_1", StartFor(heading), heading);
        f.PastStartDelay();
        f.Until(() => car.ForwardSpeed >= 20f, 15f, "reaching 20 m/s on the touch path");
        float h0 = car.Heading;
        f.Hud!.Flags.enableBreak();
        f.Hud.Flags.TurnRightEnable();
        f.OneStep();
        // Positive is right in the car's own terms, so the sign must be the same for all three
        // headings, even with the brake on.
        Assert.All(car.Controller.steerWheelColliders, w => Assert.True(w.SteerAngle > 0f, $"steer angle {w.SteerAngle}"));
        f.Seconds(0.5f);
        Assert.True(Wrap(car.Heading - h0) > 5f);
        Assert.DoesNotContain(f.Sink.Messages, m => m.Contains("breaking and turning"));
    }

    [Theory]
    [MemberData(nameof(Headings))]
    public void Reversing_stops_gaining_at_about_27_km_h_on_both_paths(float heading, bool touch)
    {
        using var f = new VehicleFixture(touch);
        // The car drives backwards, so it starts on the opposite side. With heading 0 it stands at
        // z = 600 facing +z and backs towards the middle.
        var car = new ContentRaceCar(f, "car_1", StartFor(heading + 180f), heading);
        f.PastStartDelay();
        if (touch) f.Hud!.Flags.enableBreak();
        else f.Hold(Key.S);
        float fastest = 0f;
        // Steps through 1200 frames one at a time so that the highest speed is caught and not only
        // the last one.
        for (int i = 0; i < 20 * 60; i++)
        {
            f.Frames(1);
            // The minus makes reverse speed positive, and 3.6 turns m/s into km/h: -7.5 m/s gives
            // 27.
            fastest = MathF.Max(fastest, -car.ForwardSpeed * 3.6f);
        }
        Assert.InRange(fastest, 20f, 30f);
        Assert.Equal("0 MPH", f.SpeedLabel!.Text);
    }

    [Fact]
    public void The_nitro_key_drains_the_gauge_pushes_with_flames_and_goes_out_below_a_fifth()
    {
        using var f = new VehicleFixture();
        var car = new ContentRaceCar(f, "car_1", new Vector3(0, 0.6f, -600f), 0f);
        var gauge = f.Hud!.Gauge.fill!;
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(2f);   // past the button's own release at 5 s
        Assert.Equal(1f, gauge.FillAmount);
        Assert.All(car.Flames, p => Assert.False(p.IsPlaying));

        f.Hold(Key.N);
        f.Frames(3);
        Assert.True(CarTouchControlls.isNosActives);
        Assert.True(gauge.FillAmount < 1f);
        Assert.All(car.Flames, p => Assert.True(p.IsPlaying));

        float before = gauge.FillAmount;
        f.Seconds(0.5f);
        Assert.True(gauge.FillAmount < before);
        f.Until(() => !CarTouchControlls.isNosActives, 5f, "the boost going out");
        // The boost ends as soon as the fill drops below a fifth, so what is left is just under
        // 0.2.
        Assert.InRange(NitroBar.remainingNitro, 0.1f, 0.2f);
        Assert.All(car.Flames, p => Assert.False(p.IsPlaying));

        // Still held and the gauge nearly dry: the cap is back.
        f.Until(() => car.Controller.currentSpeed > car.Controller.maxSpeed, 30f, "passing the cap");
        // N is still down, but only a running boost lifts the cap, so the torque is cut as it
        // would be without nitro.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));

        // Let go: the gauge refills and the switch stays off.
        f.Hold(Key.N, false);
        float low = gauge.FillAmount;
        f.Seconds(1f);
        Assert.True(gauge.FillAmount > low);
        Assert.False(CarTouchControlls.isNosActives);
    }

    [Fact]
    public void A_full_nitro_at_the_speed_cap_is_felt()
    {
        using var f = new VehicleFixture();
        // Starts further back than the other tests, since the car needs a long run to reach the
        // cap, settle and then boost.
        var car = new ContentRaceCar(f, "car_1", new Vector3(0, 0.6f, -790f), 0f);
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Until(() => car.Controller.currentSpeed > car.Controller.maxSpeed, 20f, "reaching the cap");
        f.Seconds(1f);
        float cruise = car.ForwardSpeed;
        f.Hold(Key.N);
        f.Frames(3);
        Assert.True(CarTouchControlls.isNosActives);
        float best = cruise;
        // The condition also records the highest speed each time it is evaluated. The peak matters
        // because the speed may already be falling when the boost ends.
        f.Until(() =>
        {
            best = MathF.Max(best, car.ForwardSpeed);
            return !CarTouchControlls.isNosActives;
        }, 10f, "the boost ending");
        // 15 km/h is about 4.2 m/s above the cruising speed.
        Assert.True((best - cruise) * 3.6f >= 15f, $"gain {(best - cruise) * 3.6f:F1} km/h");
    }

    public static TheoryData<string> BrakeInputs => new() { "B", "S rolling forward", "touch brake" };

    [Theory]
    [MemberData(nameof(BrakeInputs))]
    public void Each_brake_input_lights_the_brake_lights(string how)
    {
        bool touch = how == "touch brake";
        using var f = new VehicleFixture(touch);
        var car = new ContentRaceCar(f, "car_1", new Vector3(0, 0.6f, -600f), 0f);
        if (!touch) f.Hold(Key.W);
        f.PastStartDelay();
        f.Seconds(2f);
        Assert.True(car.BrakeLightsOff);

        // The accelerator is released first, so the car is rolling forward freely when the brake
        // input arrives.
        if (!touch) f.Hold(Key.W, false);
        switch (how)
        {
            case "B": f.Hold(Key.B); break;
            case "S rolling forward": f.Hold(Key.S); break;
            // The touch case raises the press on the brake button itself, so the button's own
            // wiring is tested along with the lights.
            default: f.Hud!.Brake.RaisePressed(f.Engine.Log); break;
        }
        f.Seconds(0.2f);
        Assert.True(car.BrakeLightsOn);

        switch (how)
        {
            case "B": f.Hold(Key.B, false); break;
            case "S rolling forward": f.Hold(Key.S, false); break;
            default: f.Hud!.Brake.RaiseReleased(f.Engine.Log); break;
        }
        f.Seconds(0.2f);
        Assert.True(car.BrakeLightsOff);
    }

    [Fact]
    public void Reversing_on_the_down_key_is_not_braking()
    {
        using var f = new VehicleFixture();
        // Starts at positive z facing +z, so reversing takes it towards the middle. S from a
        // standstill drives backwards and must leave the lights off, unlike S while rolling
        // forward.
        var car = new ContentRaceCar(f, "car_1", new Vector3(0, 0.6f, 600f), 0f);
        f.PastStartDelay();
        f.Hold(Key.S);
        f.Seconds(3f);
        Assert.True(car.ForwardSpeed < -3f);
        Assert.True(car.BrakeLightsOff);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_braking_from_100_km_h_keeps_the_wheels_turning_and_stops_within_45_m(bool touch)
    {
        using var f = new VehicleFixture(touch);
        var car = new ContentRaceCar(f, "car_1", new Vector3(0, 0.6f, -790f), 0f);
        if (!touch) f.Hold(Key.W);
        f.PastStartDelay();
        f.Until(() => car.ForwardSpeed > 100f / 3.6f, 20f, "reaching 100 km/h");
        var start = car.Root.Position;
        if (touch) f.Hud!.Flags.enableBreak();
        else
        {
            f.Hold(Key.W, false);
            f.Hold(Key.B);
        }
        int locked = 0, zeroLabel = 0;
        f.Until(() =>
        {
            // Wheels turn slowly in any normal stop, so the last stretch below 3 m/s is not
            // counted. Above it, a wheel under 1 rpm counts as locked, and a label of 0 MPH is
            // wrong because the car is clearly moving.
            if (car.ForwardSpeed > 3f)
            {
                if (car.Wheels.Any(w => MathF.Abs(w.Rpm) < 1f)) locked++;
                if (f.SpeedLabel!.Text == "0 MPH") zeroLabel++;
            }
            return car.ForwardSpeed < 0.3f;
        }, 10f, "stopping");
        Assert.Equal(0, locked);
        Assert.Equal(0, zeroLabel);
        // Height is left out of the distance. From 27.8 m/s, stopping in 45 m means about 8.6 m/s²
        // on average, and 20 m would mean about 19.
        Assert.InRange(Vector3.Distance(start with { Y = 0 }, car.Root.Position with { Y = 0 }), 20f, 45f);
    }

    /// <summary>
    /// One test case per car in the catalogue, so a car added there is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<string> CatalogueCars => [.. CarCatalogue.Cars.Select(c => c.Key)];

    [Theory]
    [MemberData(nameof(CatalogueCars))]
    public void No_car_spins_under_full_steering_without_the_drift_key(string key)
    {
        foreach (float entry in (float[])[15f, 30f])
        {
            using var f = new VehicleFixture();
            var car = new ContentRaceCar(f, key, new Vector3(-300f, 0.6f, -700f), 0f);
            f.Hold(Key.W);
            f.PastStartDelay();
            // A car whose cap lies below the entry speed would never reach it, so passing its own
            // cap also ends the run-up.
            f.Until(() => car.ForwardSpeed >= entry || car.Controller.currentSpeed > car.Controller.maxSpeed, 30f, "running up");
            f.Hold(Key.D);
            float worst = 0f;
            for (int i = 0; i < 5 * 60; i++)
            {
                f.Frames(1);
                // Keeps the worst slip of the whole turn, so a slide that the car recovers from
                // still counts.
                worst = MathF.Max(worst, car.BodySlip);
            }
            Assert.True(worst < 30f, $"{key} from {entry} m/s: body slip {worst:F0} deg");
        }
    }

    [Fact]
    public void The_drift_key_still_lets_the_rear_slide()
    {
        using var f = new VehicleFixture();
        var car = new ContentRaceCar(f, "car_1", new Vector3(-300f, 0.6f, -700f), 0f);
        f.Hold(Key.W);
        f.PastStartDelay();
        f.Until(() => car.ForwardSpeed >= 20f, 20f, "running up");
        f.Hold(Key.D);
        f.Hold(Key.Space);
        float worst = 0f;
        for (int i = 0; i < 3 * 60; i++)
        {
            f.Frames(1);
            worst = MathF.Max(worst, car.BodySlip);
        }
        // Same kind of turn as above but with Space held, and here the slip has to become large.
        Assert.True(worst > 20f, $"body slip {worst:F0} deg");
    }
}
