using System.Diagnostics;
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Physics;

namespace Racer.Desktop.Benchmarks;

/// <summary>
/// The cost of one physics step in a scene of a track's size: a 20,000-triangle road strip with
/// barriers and checkpoint volumes, and four 1,200 kg cars on four ray-cast wheels each, with
/// continuous collision on, driving and weaving along the road. Both solver modes are measured;
/// the headline figures are for the deterministic one, which the game uses.
/// </summary>
internal static class PhysicsBenchmark
{
    private const int RoadCellsAcross = 10;
    private const int RoadCellsAlong = 1000;
    private const float RoadWidth = 40f;
    private const float RoadLength = 2000f;

    public static IReadOnlyList<(string Name, double Value, string Unit)> Run(int steps, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        steps = Math.Max(steps, 100);
        WarmUp(log);
        var deterministic = Measure(steps, deterministic: true, log);
        var regular = Measure(steps, deterministic: false, log);
        return
        [
            ("physics_step_us_p50", deterministic.P50, "us"),
            ("physics_step_us_p99", deterministic.P99, "us"),
            ("physics_step_us_p50_regular", regular.P50, "us"),
            ("physics_step_us_p99_regular", regular.P99, "us"),
            .. PartNames.Select((name, i) => ($"physics_{name}_us_p50", deterministic.Parts[i], "us")),
            ("physics_step_alloc_bytes", deterministic.BytesPerStep, "bytes"),
            ("physics_road_triangles", RoadCellsAcross * RoadCellsAlong * 2, "triangles"),
            ("physics_steps", steps, "steps"),
        ];
    }

    /// <summary>
    /// Runs unmeasured passes until the JIT has settled, so that neither measured mode pays for it.
    /// The runtime compiles a method well only after it has run a while and then waits for a quiet
    /// spell before swapping the better code in; a single short pass left the first measured mode
    /// running half-compiled code, about twice as slow as the game runs after a second or two.
    /// </summary>
    private static void WarmUp(Log log)
    {
        const long minimumMs = 2000;
        var clock = Stopwatch.StartNew();
        int passes = 0;
        while (passes < 3 || clock.ElapsedMilliseconds < minimumMs)
        {
            Measure(500, deterministic: passes % 2 == 0, log);
            passes++;
            if (passes >= 40) break;
        }
    }

    private static readonly string[] PartNames = ["forces", "wheels", "wheel_rays", "drag", "world_step", "write_back", "triggers"];

    private static (double P50, double P99, double[] Parts, double BytesPerStep) Measure(int steps, bool deterministic, Log log)
    {
        var engine = new Engine(log, seed: 7);
        using var world = engine.AddSystem(new PhysicsWorld(deterministic));
        BuildRoad(engine);
        var cars = new List<(RigidBody Body, Wheel[] Wheels)>();
        for (int i = 0; i < 4; i++)
            cars.Add(BuildCar(engine, new Vector3(-9f + i * 6f + 0.37f, 0.3f, -950f + i * 3f), $"Car{i}"));

        const int warmUp = 150;
        var times = new double[steps];
        var parts = new double[PartNames.Length][];
        for (int i = 0; i < parts.Length; i++) parts[i] = new double[steps];
        double us = 1e6 / Stopwatch.Frequency;
        var clock = new Stopwatch();
        long allocated = 0;
        for (int step = -warmUp; step < steps; step++)
        {
            float t = (step + warmUp) * PhysicsWorld.StepLength;
            for (int i = 0; i < cars.Count; i++) Drive(cars[i], t, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.Step();
            clock.Stop();
            if (step < 0) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[step] = clock.Elapsed.TotalMicroseconds;
            var p = world.LastTimings;
            long[] ticks = [p.Forces, p.Wheels, p.WheelRays, p.Drag, p.World, p.WriteBack, p.Triggers];
            for (int i = 0; i < parts.Length; i++) parts[i][step] = ticks[i] * us;
        }
        Array.Sort(times);
        foreach (var part in parts) Array.Sort(part);
        return (Percentile(times, 0.50), Percentile(times, 0.99), parts.Select(p => Percentile(p, 0.5)).ToArray(), allocated / (double)steps);
    }
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void Drive((RigidBody Body, Wheel[] Wheels) car, float t, int index)
    {
        var obj = car.Body.Owner;
        // Back to the start of the strip when the end comes near: moved by code, as a reset would.
        if (obj.Position.Z > RoadLength / 2f - 60f)
            obj.Position = new Vector3(obj.Position.X, obj.Position.Y, -RoadLength / 2f + 50f);
        float speed = Vector3.Dot(car.Body.Velocity, obj.Forward);
        float motor = speed < 28f ? 500f : 0f;
        // Weave about the car's own lane and steer back towards it.
        float lane = -9f + index * 6f;
        float steer = 12f * MathF.Sin(t * (0.8f + 0.1f * index)) - 2.5f * (obj.Position.X - lane) - 40f * obj.Forward.X;
        steer = Math.Clamp(steer, -30f, 30f);
        for (int w = 0; w < 4; w++)
        {
            car.Wheels[w].MotorTorque = motor;
            car.Wheels[w].BrakeTorque = 0f;
        }
        car.Wheels[0].SteerAngle = steer;
        car.Wheels[1].SteerAngle = steer;
    }

    private static void BuildRoad(Engine engine)
    {
        int nx = RoadCellsAcross, nz = RoadCellsAlong;
        float cellX = RoadWidth / nx, cellZ = RoadLength / nz;
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                // A gentle camber and swell, so the road is not one flat plane.
                float px = x * cellX - RoadWidth / 2f, pz = z * cellZ - RoadLength / 2f;
                float py = 0.4f * MathF.Sin(pz * 0.01f) - 0.002f * px * px;
                verts[z * (nx + 1) + x] = new Vector3(px, py, pz);
            }
        var idx = new int[nx * nz * 6];
        int k = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var road = engine.CreateObject("Road");
        road.Tag = "Terrain";
        road.AddComponent<MeshCollider>(m => { m.Vertices = verts; m.Indices = idx; });

        for (int side = -1; side <= 1; side += 2)
        {
            var barrier = engine.CreateObject("Barrier");
            barrier.Tag = "barries";
            barrier.Position = new Vector3(side * (RoadWidth / 2f - 0.5f), 0.5f, 0f);
            barrier.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 1.5f, RoadLength));
        }
        for (int i = 0; i < 12; i++)
        {
            var gate = engine.CreateObject($"checkpoint{i}");
            gate.Tag = "checkpoint";
            gate.Position = new Vector3(0f, 2f, -900f + i * 160f);
            gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(RoadWidth, 4f, 1f); b.IsTrigger = true; });
        }
    }

    private static (RigidBody, Wheel[]) BuildCar(Engine engine, Vector3 position, string name)
    {
        var root = engine.CreateObject(name);
        root.Position = position;
        var body = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = 1200f;
            b.CenterOfMass = new Vector3(0, 0.35f, 0);
            b.ContinuousCollision = true;
        });
        var chassis = engine.CreateObject("Chassis", root);
        chassis.LocalPosition = new Vector3(0, 0.55f, 0);
        chassis.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 0.6f, 4.2f));
        var cabin = engine.CreateObject("Cabin", root);
        cabin.LocalPosition = new Vector3(0, 1.1f, -0.3f);
        cabin.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 0.5f, 2f));
        var wheels = new Wheel[4];
        var spots = new[] { new Vector3(-0.8f, 0.3f, 1.35f), new Vector3(0.8f, 0.3f, 1.35f), new Vector3(-0.8f, 0.3f, -1.35f), new Vector3(0.8f, 0.3f, -1.35f) };
        for (int i = 0; i < 4; i++)
        {
            var w = engine.CreateObject($"Wheel{i}", root);
            w.LocalPosition = spots[i];
            wheels[i] = w.AddComponent<Wheel>(wh => wh.SidewaysFriction = new FrictionCurve(0f, 1f, 40f, 0.8f, 1f));
        }
        return (body, wheels);
    }
}
