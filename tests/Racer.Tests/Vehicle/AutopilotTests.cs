/*
 * Lets the autopilot drive a car for thousands of frames and measures how far it strays and how
 * far round it gets. One class uses a computed loop on the fixture's road and also checks that the
 * held keys are let go; the other builds the real tracks and takes their waypoints from the scene.
 * Both follow progress through the pilot's TargetWaypoint and measure straying with the shared
 * DistanceToLoop. Both sit in the "GameStatics" collection, so xUnit does not run them in parallel
 * with each other.
 */
using System.Numerics;
using Racer.Platform.Input;
using Racer.Platform.Scenes;

namespace Racer.Tests.Vehicle;

using Racer.Game.Opponents;
using Racer.Game.Vehicle;

/// <summary>The race autopilot drives the test car round a closed path by pressing keys.</summary>
[Collection("GameStatics")]
public class AutopilotTests
{
    /// <summary>A rounded rectangle: two 200 m straights joined by bends of 45 m radius, waypoints every 10 m or so.</summary>
    private static Vector3[] Loop()
    {
        // The points must run in driving order with no repeats. Each loop stops short of its end,
        // because the next one starts there: the first straight ends at z = 90 and the bend begins
        // at z = 100. That gives 20 + 14 + 20 + 14 = 68 points, with about 10.1 m of arc between
        // those in the bends.
        var pts = new List<Vector3>();
        const float r = 45f, half = 100f;
        for (float z = -half; z < half; z += 10f) pts.Add(new Vector3(r, 0, z));
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.PI;
            pts.Add(new Vector3(r * MathF.Cos(a), 0, half + r * MathF.Sin(a)));
        }
        for (float z = half; z > -half; z -= 10f) pts.Add(new Vector3(-r, 0, z));
        for (int i = 0; i < 14; i++)
        {
            // Starts at half a turn, where the sine is negative, so this bend bulges below z =
            // -100 and leads back to the first point.
            float a = MathF.PI + i / 14f * MathF.PI;
            pts.Add(new Vector3(r * MathF.Cos(a), 0, -half + r * MathF.Sin(a)));
        }
        return [.. pts];
    }

    /// <summary>
    /// Takes the nearest point on each segment between neighbouring waypoints and keeps the
    /// smallest distance. Neighbouring points must differ, since the squared segment length is a
    /// divisor.
    /// </summary>
    internal static float DistanceToLoop(Vector3 p, Vector3[] loop)
    {
        float best = float.MaxValue;
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            // The remainder joins the last point to the first, closing the loop.
            var b = loop[(i + 1) % loop.Length];
            var ab = b - a;
            // The clamp keeps the nearest point on the segment; without it a car beside a bend
            // could be measured against the extension of a far straight.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var q = a + ab * t;
            // Height is left out, so the car's ride height or a bounce does not count as straying.
            best = MathF.Min(best, new Vector2(p.X - q.X, p.Z - q.Z).Length());
        }
        return best;
    }

    // The touch path cannot coast (the car drives unless it brakes, and a slow brake turns the
    // wheels the other way), so it swings wider in the bends.
    [Theory]
    [InlineData(false, 8f)]
    [InlineData(true, 14f)]
    public void Autopilot_laps_a_closed_path_staying_on_it(bool touch, float maxStray)
    {
        using var f = new VehicleFixture(touch);
        var loop = Loop();
        f.Path(loop);
        var car = f.Car(new Vector3(45f, 0.3f, -90f));
        f.Input.Autopilot = true;
        var pilot = car.Root.GetComponent<RaceAutopilot>()!;
        float worst = 0f, fastest = 0f;
        int laps = 0, last = -1;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            f.Engine.RunFrame();
            worst = MathF.Max(worst, DistanceToLoop(car.Root.Position, loop));
            fastest = MathF.Max(fastest, car.ForwardSpeed);
            // A lap shows as the target falling by more than half the loop: from 67 to 0 counts,
            // since 0 < 67 - 34, while a small step back from 10 to 9 does not.
            if (pilot.TargetWaypoint < last - loop.Length / 2) laps++;
            if (pilot.TargetWaypoint >= 0) last = pilot.TargetWaypoint;
        }
        Assert.True(laps >= 2, $"{laps} laps, last waypoint {last}, top speed {fastest:F1} m/s");
        Assert.True(worst < maxStray, $"strayed {worst:F1} m from the path");
        Assert.True(fastest > 18f, $"top speed {fastest:F1} m/s");

        f.Input.Autopilot = false;
        // The keys are let go while frames run, not at the moment the flag changes.
        f.Frames(2);
        Assert.False(f.Input.IsKeyHeld(Key.W));
    }

    [Fact]
    public void A_car_removed_while_the_autopilot_drives_lets_go_of_its_keys()
    {
        using var f = new VehicleFixture();
        f.Path(Loop());
        var car = f.Car(new Vector3(45f, 0.3f, -90f));
        f.Input.Autopilot = true;
        f.Seconds(1f);
        // Shows that the key is really down first, or the last assertion would prove nothing.
        Assert.True(f.Input.IsKeyHeld(Key.W));
        // The autopilot flag stays on, so the release has to come from the car's removal.
        car.Root.Remove();
        f.Frames(1);
        Assert.False(f.Input.IsKeyHeld(Key.W));
    }
}

/// <summary>The autopilot on a real track, as the benchmark and the scripted races use it.</summary>
[Collection("GameStatics")]
public class TrackAutopilotTests
{
    [Theory]
    [InlineData("map1")]
    [InlineData("map2")]
    public void Autopilot_drives_a_real_track_round_its_waypoints(string map)
    {
        using var f = new VehicleFixture(flatRoad: false);
        // The car models have to be registered before Load can find car_1 below.
        Racer.Game.Content.Cars.CarContent.Register(f.Engine.Resources, decoratePlayer: PlayerCarRig.Decorate);
        var track = Racer.Game.Content.Tracks.TrackContent.Build(f.Engine.CurrentScene, map)!;
        var start = track.StartingPoints[0];
        var car = f.Engine.Resources.Load<Model>("CarsModel/car_1")!.BuildCopy(f.Engine.CurrentScene);
        car.SetPositionAndRotation(start.Position, start.Rotation);
        f.Input.Autopilot = true;
        var pilot = car.GetComponent<RaceAutopilot>()!;
        var nodes = WaypointPath.FromScene(f.Engine).Select(o => o.Position).ToArray();
        int waypoints = nodes.Length;
        int passed = 0, last = -1;
        float worst = 0f;
        for (int frame = 0; frame < 60 * 70; frame++)
        {
            f.Engine.RunFrame();
            int t = pilot.TargetWaypoint;
            // Adds the steps forward, with the remainder carrying them over the start: with 120
            // waypoints, going from 118 to 1 adds (1 - 118 + 120) % 120 = 3.
            if (t >= 0 && last >= 0 && t != last) passed += (t - last + waypoints) % waypoints;
            if (t >= 0) last = t;
            // The first 301 frames are not measured, which leaves the car time to get from its
            // starting point onto the path.
            if (frame > 60 * 5) worst = MathF.Max(worst, AutopilotTests.DistanceToLoop(car.Position, nodes));
        }
        // The barriers stand 10.5 m either side of the centre line.
        Assert.True(worst < 10f, $"strayed {worst:F1} m from the centre line");
        Assert.DoesNotContain(f.Sink.Messages, m => m.StartsWith("RaceAutopilot", StringComparison.Ordinal));
        // More than 60% of a lap is required, for example 73 of 120 waypoints.
        Assert.True(passed > waypoints * 0.6, $"passed {passed} of {waypoints} waypoints; car at {car.Position}");
    }
}
