using System.Numerics;
using Racer.Game;
using Racer.Game.Content;
using Racer.Game.Content.Cars;
using Racer.Game.Content.Tracks;
using Racer.Game.Vehicle;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Desktop.Benchmarks;

/// <summary>
/// Each catalogue car driven through the keyboard path on a flat test road with a straight barrier,
/// headless: what the game's physics make of it. Every figure is measured from the car's motion,
/// none is read from the catalogue.
/// </summary>
internal static class HandlingBenchmark
{
    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var figures = new List<(string, double, string)>();
        foreach (var spec in CarCatalogue.Cars)
        {
            var h = HandlingTrial.MeasureAll(spec.Key, log);
            string p = $"handling_{spec.Key}_";
            figures.Add((p + "top_kmh", Math.Round(h.TopKmh, 1), "km/h"));
            figures.Add((p + "zero_100_s", Math.Round(h.Zero100Seconds, 2), "s"));
            figures.Add((p + "brake_100_0_m", Math.Round(h.Brake100Metres, 1), "m"));
            figures.Add((p + "brake_locked_steps", h.BrakeLockedSteps, "steps"));
            figures.Add((p + "reverse_top_kmh", Math.Round(h.ReverseTopKmh, 1), "km/h"));
            figures.Add((p + "nitro_gain_kmh", Math.Round(h.NitroGainKmh, 1), "km/h"));
            figures.Add((p + "nitro_seconds", Math.Round(h.NitroSeconds, 2), "s"));
            figures.Add((p + "lateral_g", Math.Round(h.LateralG, 3), "g"));
            figures.Add((p + "spin_at_full_lock", h.SpinAtFullLock ? 1 : 0, ""));
            figures.Add((p + "body_slip_at_full_lock_deg", Math.Round(h.MaxBodySlipDegrees, 1), "deg"));
            figures.Add((p + "drift_body_slip_deg", Math.Round(h.DriftSlipDegrees, 1), "deg"));
            figures.Add((p + "turn_heading_pos_z_deg", Math.Round(h.TurnPosZ, 2), "deg"));
            figures.Add((p + "turn_heading_neg_z_deg", Math.Round(h.TurnNegZ, 2), "deg"));
            figures.Add((p + "wall_ride_kmh", Math.Round(h.WallRideKmh, 1), "km/h"));
            figures.Add((p + "glance_spin_deg", Math.Round(h.GlanceSpinDegrees, 1), "deg"));
            figures.Add((p + "nose_in_turned_away_m", Math.Round(h.NoseInTurnedAwayMetres, 1), "m"));
            figures.Add((p + "nose_in_reversed_m", Math.Round(h.NoseInReversedMetres, 1), "m"));
        }
        return figures;
    }
}

/// <summary>What <see cref="HandlingTrial.MeasureAll"/> found for one car.</summary>
internal sealed record HandlingFigures(
    double TopKmh, double Zero100Seconds, double Brake100Metres, int BrakeLockedSteps, double ReverseTopKmh,
    double NitroGainKmh, double NitroSeconds, double LateralG, bool SpinAtFullLock, double MaxBodySlipDegrees,
    double TurnPosZ, double TurnNegZ, double WallRideKmh, double GlanceSpinDegrees, double DriftSlipDegrees,
    double NoseInTurnedAwayMetres, double NoseInReversedMetres);

/// <summary>
/// One catalogue car on a flat 3 km test road, driven by held keys as a player would drive it, with
/// the race HUD's speed label and nitro gauge and a straight barrier along x = <see cref="WallX"/>.
/// Each manoeuvre starts from a fresh engine, so none carries into the next.
/// </summary>
internal sealed class HandlingTrial : IDisposable
{
    public const float WallX = 12f;
    private const float StepsPerSecond = 50f;

    public HandlingTrial(string carKey, Log log, Vector3 position, float headingDegrees)
    {
        GameRuntime.Reset();
        Engine = new Engine(log, seed: 5);
        Input = Engine.AddSystem(new InputSystem());
        Engine.AddSystem(new UiSystem(new InputPointerSource(Input)));
        World = Engine.AddSystem(new PhysicsWorld());
        Engine.AddSystem(new AudioSystem());
        Sounds.Register(Engine.Resources);
        CarContent.Register(Engine.Resources, decoratePlayer: PlayerCarRig.Decorate);
        FlatRoad.Build(Engine, 4000f, 50f);
        var wall = Engine.CreateObject("barrier_test");
        wall.Tag = "barries";
        // As the tracks' barrier boxes stand: 0.5 m thick, from 0.3 m below the road to 1.1 m above.
        wall.Position = new Vector3(WallX + 0.25f, 0.4f, 0f);
        TrackContent.AddBarrierCollider(wall, new Vector3(0.5f, 1.4f, 3900f));
        Hud = TouchControlsUi.Build(Engine.CurrentScene, null);
        var speed = Engine.CreateObject("speedTxt");
        speed.Tag = "speed";
        speed.AddComponent<Label>();
        Car = Engine.Resources.Load<Model>("CarsModel/" + carKey)!.BuildCopy(Engine.CurrentScene);
        Car.Position = position;
        Car.Rotation = Angles.FromEuler(0, headingDegrees, 0);
        Body = Car.GetComponent<RigidBody>()!;
        Controller = Car.GetComponent<carControllerv3>()!;
        // Past the start delay, settled on the springs.
        Seconds(4.2f);
    }

    public Engine Engine { get; }
    public InputSystem Input { get; }
    public PhysicsWorld World { get; }
    public TouchControlsHud Hud { get; }
    public SceneObject Car { get; }
    public RigidBody Body { get; }
    public carControllerv3 Controller { get; }

    public float Forward => Vector3.Dot(Body.Velocity, Car.Forward);

    public float Heading => MathF.Atan2(Car.Forward.X, Car.Forward.Z) * Angles.Rad2Deg;

    /// <summary>Angle between where the car points and where it goes, degrees (0 when slow).</summary>
    public float BodySlip
    {
        get
        {
            var v = Body.Velocity with { Y = 0 };
            if (v.Length() < 3f) return 0f;
            var f = Car.Forward with { Y = 0 };
            float cos = Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f));
            return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Angles.Rad2Deg;
        }
    }

    public void Hold(Key key, bool down = true) => Input.HoldKey(key, down);

    public void Seconds(float s)
    {
        int n = (int)MathF.Round(s * 60f);
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }

    /// <summary>Runs physics steps one at a time (frames until the step count moves), calling <paramref name="each"/> after each; stops when it answers false.</summary>
    public void Steps(int max, Func<int, bool> each)
    {
        for (int i = 0; i < max; i++)
        {
            long before = World.StepCount;
            while (World.StepCount == before) Engine.RunFrame();
            if (!each(i)) return;
        }
    }

    /// <summary>Holds W until the forward speed reaches <paramref name="metresPerSecond"/> (or <paramref name="maxSeconds"/> pass).</summary>
    public void RunUpTo(float metresPerSecond, float maxSeconds = 40f)
    {
        Hold(Key.W);
        Steps((int)(maxSeconds * StepsPerSecond), _ => Forward < metresPerSecond);
    }

    public void Dispose()
    {
        Input.ReleaseKeysHeldByCode();
        World.Dispose();
        GameRuntime.Reset();
    }

    public static HandlingFigures MeasureAll(string carKey, Log log)
    {
        var start = new Vector3(-400f, 0.6f, -1800f);

        // Full throttle from rest: 0–100 km/h and the top speed.
        double zero100 = double.NaN, top = 0;
        using (var t = new HandlingTrial(carKey, log, start, 0f))
        {
            t.Hold(Key.W);
            t.Steps((int)(40 * StepsPerSecond), i =>
            {
                if (double.IsNaN(zero100) && t.Forward >= 100f / 3.6f) zero100 = (i + 1) / StepsPerSecond;
                top = Math.Max(top, t.Forward * 3.6);
                return true;
            });
        }

        // From above 100 km/h, B held: the distance from 100 km/h to a stop, and the steps on which a
        // wheel stood still while the car still moved (a locked wheel).
        double brakeMetres = double.NaN;
        int locked = 0;
        using (var t = new HandlingTrial(carKey, log, start, 0f))
        {
            t.RunUpTo(100f / 3.6f + 0.3f);
            t.Hold(Key.W, false);
            t.Hold(Key.B);
            Vector3? from = null;
            t.Steps((int)(20 * StepsPerSecond), _ =>
            {
                float v = t.Forward;
                if (from == null && v <= 100f / 3.6f) from = t.Car.Position;
                if (v > 1f && t.Controller.tottleWheelColliders.Any(w => MathF.Abs(w.Rpm) < 1e-3f)) locked++;
                if (v < 0.2f)
                {
                    if (from != null) brakeMetres = Vector3.Distance(from.Value with { Y = 0 }, t.Car.Position with { Y = 0 });
                    return false;
                }
                return true;
            });
        }

        // S held from rest.
        double reverse = 0;
        using (var t = new HandlingTrial(carKey, log, new Vector3(-400f, 0.6f, 1000f), 0f))
        {
            t.Hold(Key.S);
            t.Steps((int)(30 * StepsPerSecond), _ =>
            {
                reverse = Math.Max(reverse, -t.Forward * 3.6);
                return true;
            });
        }

        // At the top speed, the nitro key held until the boost goes out.
        double nitroGain = 0, nitroSeconds = 0;
        using (var t = new HandlingTrial(carKey, log, start, 0f))
        {
            t.Hold(Key.W);
            t.Seconds(35f);
            float before = t.Forward;
            double best = before;
            t.Hold(Key.N);
            int boosted = 0;
            t.Steps((int)(15 * StepsPerSecond), i =>
            {
                best = Math.Max(best, t.Forward);
                if (CarTouchControlls.isNosActives && NitroBar.remainingNitro >= 0.2f) boosted++;
                return i < 10 || CarTouchControlls.isNosActives || t.Forward > before + 0.2f && i < 20 * StepsPerSecond;
            });
            t.Hold(Key.N, false);
            nitroGain = (best - before) * 3.6;
            nitroSeconds = boosted / StepsPerSecond;
        }

        // Full steering with the throttle held from 15 m/s, 20 m/s and the top speed: whether the car
        // spins (its heading more than 60° off its path).
        double maxSlip = 0;
        bool spin = false;
        foreach (float entry in (float[])[15f, 20f, 1000f])
        {
            using var t = new HandlingTrial(carKey, log, new Vector3(-400f, 0.6f, -1800f), 0f);
            t.RunUpTo(entry);
            t.Hold(Key.D);
            t.Steps((int)(6 * StepsPerSecond), i =>
            {
                maxSlip = Math.Max(maxSlip, t.BodySlip);
                if (t.BodySlip > 60f) spin = true;
                return true;
            });
        }

        // The same with the drift key held: the rear lets go and the car slides.
        double driftSlip = 0;
        using (var t = new HandlingTrial(carKey, log, new Vector3(-400f, 0.6f, -1800f), 0f))
        {
            t.RunUpTo(20f);
            t.Hold(Key.D);
            t.Hold(Key.Space);
            t.Steps((int)(3 * StepsPerSecond), _ =>
            {
                driftSlip = Math.Max(driftSlip, t.BodySlip);
                return true;
            });
        }

        // Lateral grip: the car thrown sideways at 8 m/s, no keys held; the mean deceleration over
        // the first half second, in g, is what its tyres hold across the road.
        double lateral;
        using (var t = new HandlingTrial(carKey, log, new Vector3(-400f, 0.6f, 0f), 0f))
        {
            t.Body.Velocity = new Vector3(8f, 0f, 0f);
            float v0 = t.Body.Velocity.X;
            t.Steps((int)(0.5f * StepsPerSecond), _ => true);
            lateral = (v0 - t.Body.Velocity.X) / 0.5 / 9.81;
        }

        // W+D for 1.5 s from 15 m/s, heading +z and heading −z.
        double TurnFrom(float heading)
        {
            var pos = heading == 0f ? new Vector3(-400f, 0.6f, -1800f) : new Vector3(-400f, 0.6f, 1800f);
            using var t = new HandlingTrial(carKey, log, pos, heading);
            t.RunUpTo(15f);
            float h0 = t.Heading;
            t.Hold(Key.D);
            t.Steps((int)(1.5f * StepsPerSecond), _ => true);
            float d = t.Heading - h0;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return d;
        }
        double turnPos = TurnFrom(0f), turnNeg = TurnFrom(180f);

        // Pressed against the barrier: at the top speed 3 m from it, steered into it with W held.
        double wallRide;
        using (var t = new HandlingTrial(carKey, log, new Vector3(WallX - 3f, 0.6f, -1800f), 0f))
        {
            t.Hold(Key.W);
            t.Seconds(30f);
            t.Hold(Key.D);
            t.Seconds(4f);
            double sum = 0;
            int n = 0;
            t.Steps((int)(4 * StepsPerSecond), _ =>
            {
                sum += (t.Body.Velocity with { Y = 0 }).Length();
                n++;
                return true;
            });
            wallRide = sum / n * 3.6;
        }

        // A glancing touch: 20 m/s, 15° towards the barrier, no steering; the heading change from
        // before the touch to 2 s after it.
        double glance;
        using (var t = new HandlingTrial(carKey, log, new Vector3(-40f, 0.6f, -1800f), 0f))
        {
            t.RunUpTo(20f);
            t.Hold(Key.W, false);
            // Put the car 15° off the barrier's line at 20 m/s, a few metres short of it.
            var rot = Angles.FromEuler(0, 15f, 0);
            var dir = Vector3.Transform(Vector3.UnitZ, rot);
            t.Car.Position = new Vector3(WallX - 8f, t.Car.Position.Y, t.Car.Position.Z);
            t.Car.Rotation = rot;
            t.Body.Velocity = dir * 20f;
            t.Body.AngularVelocity = Vector3.Zero;
            t.Hold(Key.W);
            float h0 = t.Heading;
            double worst = 0;
            t.Steps((int)(3.5f * StepsPerSecond), _ =>
            {
                float d = t.Heading - h0;
                if (d > 180f) d -= 360f;
                if (d < -180f) d += 360f;
                worst = Math.Max(worst, Math.Abs(d - 0f));
                return true;
            });
            glance = worst;
        }

        // Nose-in: the car against the barrier at 75 deg with W held for 2 s; then W with the wheel
        // turned away for 4 s, and, from the same start, S for 3 s: how far its nose gets from the barrier.
        double NoseIn(bool reverse)
        {
            using var t = new HandlingTrial(carKey, log, new Vector3(WallX - 4f, 0.6f, -1800f), 75f);
            t.Hold(Key.W);
            t.Steps((int)(2 * StepsPerSecond), _ => true);
            if (reverse)
            {
                t.Hold(Key.W, false);
                t.Hold(Key.S);
                t.Steps((int)(3 * StepsPerSecond), _ => true);
            }
            else
            {
                t.Hold(Key.A);
                t.Steps((int)(4 * StepsPerSecond), _ => true);
            }
            var nose = t.Car.Position + t.Car.Forward * 2f;
            return WallX - nose.X;
        }
        double noseTurn = NoseIn(false), noseBack = NoseIn(true);

        return new HandlingFigures(top, zero100, brakeMetres, locked, reverse, nitroGain, nitroSeconds, lateral, spin, maxSlip,
            turnPos, turnNeg, wallRide, glance, driftSlip, noseTurn, noseBack);
    }
}
