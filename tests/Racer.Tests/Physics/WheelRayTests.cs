using System.Numerics;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;
using Racer.Tests.Fixtures;

namespace Racer.Tests.Physics;

/// <summary>The grid ray path of the wheels and the game's rays (a grid over the static shapes) against the world's tree query it stands in for.</summary>
public class WheelRayTests
{
    /// <summary>A cambered, swelling road like a track's, a second mesh across it, walls (one turned), a trigger, a car and a crate.</summary>
    private static (PhysicsFixture F, TestCar Car, SceneObject Gate, SceneObject Wall, SceneObject Ramp) Scene()
    {
        var f = new PhysicsFixture();
        int nx = 10, nz = 60;
        float cellX = 4f, cellZ = 2f;
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                float px = x * cellX - 20f, pz = z * cellZ - 60f;
                verts[z * (nx + 1) + x] = new Vector3(px, 0.4f * MathF.Sin(pz * 0.1f) - 0.002f * px * px, pz);
            }
        var idx = new List<int>();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var road = f.Engine.CreateObject("Road");
        road.AddComponent<MeshCollider>(m => { m.Vertices = verts; m.Indices = [.. idx]; });
        // A small ramp mesh lying over the road, turned and raised.
        var ramp = f.Engine.CreateObject("Ramp");
        ramp.Position = new Vector3(3f, 0.3f, 10f);
        ramp.Rotation = Angles.FromEuler(-8f, 30f, 0f);
        ramp.AddComponent<MeshCollider>(m =>
        {
            m.Vertices = [new(-2, 0, -3), new(2, 0, -3), new(-2, 0, 3), new(2, 0, 3)];
            m.Indices = [0, 2, 1, 1, 2, 3];
        });
        f.Wall(new Vector3(-18f, 0.5f, 0f), new Vector3(0.5f, 1.5f, 700f));
        var wall = f.Wall(new Vector3(12f, 0.5f, -20f), new Vector3(0.6f, 1.2f, 8f), name: "Turned");
        wall.Rotation = Angles.FromEuler(0f, 35f, 0f);
        var gate = f.Engine.CreateObject("Gate");
        gate.Position = new Vector3(0f, 1.5f, 20f);
        gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(40f, 3f, 1f); b.IsTrigger = true; });
        var car = f.Car(new Vector3(-6.37f, 0.6f, -30f), headingDegrees: 20f);
        var crate = f.Engine.CreateObject("Crate");
        crate.Position = new Vector3(6f, 1f, -10f);
        crate.AddComponent<RigidBody>(r => r.Mass = 50f);
        crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.2f, 1f, 1.2f));
        f.Run(0.5f);
        return (f, car, gate, wall, ramp);
    }

    /// <summary>
    /// Rays over the whole scene, straight down and tilted, short and long, on a lattice that runs
    /// through the road's vertices and edges (<paramref name="offset"/> 0) or just beside them.
    /// </summary>
    private static IEnumerable<(Vector3 Origin, Vector3 Direction, float Length)> Rays(float offset)
    {
        var tilts = new[] { new Vector3(0, -1, 0), Vector3.Normalize(new Vector3(0.2f, -1, 0.1f)), Vector3.Normalize(new Vector3(-0.05f, -1, 0.3f)), Vector3.Normalize(new Vector3(1, -0.2f, 0.4f)) };
        for (float x = -22f; x <= 22f; x += 0.5f)
            for (float z = -62f; z <= 62f; z += 1f)
                for (int t = 0; t < tilts.Length; t++)
                {
                    float y = 1.2f + 0.4f * MathF.Sin(z * 0.1f);
                    yield return (new Vector3(x + offset, y, z + 0.6f * offset), tilts[t], t == 3 ? 6f : 1.8f);
                }
        // Long rays, over more cells than the grid takes on: the tree answers them.
        yield return (new Vector3(-15f, 1f, -60f), Vector3.Normalize(new Vector3(0.3f, -0.01f, 1f)), 150f);
        yield return (new Vector3(0f, 40f, 0f), -Vector3.UnitY, 100f);
    }

    /// <summary>
    /// Both paths must agree bit for bit. The one freedom: a ray through an edge shared by two
    /// triangles can meet both at the very same distance, and then either face's normal is the
    /// tree's answer depending on how its branches happen to lie; off the edges there is no such tie.
    /// </summary>
    private static int CompareAll(PhysicsFixture f, TestCar car, float offset)
    {
        var ignore = car.Body.Body!;
        int hits = 0;
        foreach (var (o, d, len) in Rays(offset))
        {
            bool tree = f.World.CastRay(o, d, len, ignore, hitTriggers: false, out var c1, out var n1, out float l1);
            bool grid = f.World.CastWheelRay(o, d, len, ignore, out var c2, out var n2, out float l2);
            Assert.True(tree == grid, $"ray from {o} along {d}: tree {tree}, grid {grid}");
            if (!tree) continue;
            hits++;
            Assert.Same(c1, c2);
            Assert.Equal(BitConverter.SingleToInt32Bits(l1), BitConverter.SingleToInt32Bits(l2));
            if (offset != 0f) Assert.Equal(n1, n2);
            else Assert.True(n1 == n2 || Vector3.Dot(n1, n2) > 0.99f, $"ray from {o} along {d}: normals {n1} and {n2}");
        }
        // The game's own rays (the bots' sensors) take the same path, triggers and all, and may ignore
        // no body. The lattice also runs rays into the very corner where the gate meets the long wall:
        // the two are met within a few millionths of a metre, and the tree may give either.
        int ties = 0, gameHits = 0;
        foreach (var (o, d, len) in Rays(offset))
            foreach (var body in new[] { ignore, null })
            {
                bool tree = f.World.CastRay(o, d, len, body, hitTriggers: true, out var c1, out var n1, out float l1);
                bool grid = f.World.CastRayThroughGrids(o, d, len, body, hitTriggers: true, out var c2, out var n2, out float l2, out bool near);
                Assert.True(near || !grid, $"ray from {o} along {d} hit a shape it never came near");
                Assert.True(tree == grid, $"ray from {o} along {d} with triggers: tree {tree}, grid {grid}");
                if (!tree) continue;
                gameHits++;
                if (!ReferenceEquals(c1, c2))
                {
                    ties++;
                    Assert.True(MathF.Abs(l1 - l2) <= 1e-5f, $"ray from {o} along {d}: {c1!.Owner.Name} at {l1}, {c2!.Owner.Name} at {l2}");
                    continue;
                }
                Assert.Equal(BitConverter.SingleToInt32Bits(l1), BitConverter.SingleToInt32Bits(l2));
                Assert.True(n1 == n2 || (offset == 0f && Vector3.Dot(n1, n2) > 0.99f), $"ray from {o} along {d}: normals {n1} and {n2}");
            }
        Assert.True(ties * 1000 < gameHits, $"{ties} of {gameHits} rays met two shapes at once");
        return hits;
    }

    [Fact]
    public void The_wheel_ray_meets_exactly_what_the_world_ray_meets_as_the_scene_changes()
    {
        var (f, car, gate, wall, ramp) = Scene();
        int hits = CompareAll(f, car, offset: 0.0137f);
        Assert.True(hits > 10000, $"only {hits} rays hit: the scene is not being tested");
        CompareAll(f, car, offset: 0f);

        // A trigger turned solid at once, a static wall moved by code, the car's own shapes from inside it.
        gate.GetComponent<BoxCollider>()!.IsTrigger = false;
        wall.Position += new Vector3(-2f, 0f, 5f);
        f.Run(0.1f);
        CompareAll(f, car, offset: 0.0137f);
        var inside = car.Root.TransformPoint(new Vector3(0, 0.55f, 0));
        Assert.True(f.World.CastWheelRay(inside, -Vector3.UnitY, 3f, car.Body.Body!, out var below, out _, out _));
        Assert.NotSame(car.Body.Owner.GetComponentInChildren<BoxCollider>(), below);

        // A mesh taken away is no longer met.
        ramp.SetActive(false);
        f.Run(0.1f);
        CompareAll(f, car, offset: 0.0137f);
    }

    [Fact]
    public void The_pair_table_is_kept_small()
    {
        // Jitter2 never lets the table go below 16,384 slots on its own, and walks them all each step.
        var (f, _, _, _, _) = Scene();
        var (size, count) = f.World.Jitter.DynamicTree.HashSetInfo;
        Assert.True(size < 16384, $"{size} slots for {count} pairs");
        Assert.True(size >= 2 * count, $"{size} slots for {count} pairs");
    }

    [Fact]
    public void The_pair_table_trim_finds_its_private_Jitter2_method()
    {
        // Fails when a Jitter2 upgrade renames the member the trim goes through.
        Assert.True(PairTableTrim.ForJitter.Available, $"missing: {PairTableTrim.ForJitter.Missing}");
    }

    [Theory]
    [InlineData("noSuchTable", PairTableTrim.ResizeMethod, "DynamicTree.noSuchTable")]
    [InlineData(PairTableTrim.TableField, "NoSuchResize", ".NoSuchResize(int)")]
    public void Without_the_trim_a_world_says_so_once_and_steps_on_with_Jitter2s_own_table(string field, string method, string named)
    {
        var trim = PairTableTrim.Find(typeof(Jitter2.Collision.DynamicTree), field, method);
        Assert.False(trim.Available);
        Assert.EndsWith(named, trim.Missing);

        // Two worlds share the trim, as every world shares the real one: one warning between them.
        for (int run = 1; run <= 2; run++)
        {
            var engine = TestWorld.HeadlessEngine(1, out var sink);
            var world = engine.AddSystem(new PhysicsWorld(true, trim));
            TestWorld.FlatRoad(engine, 400f, 25f, "Road");
            var car = engine.CreateObject("Car");
            car.Position = new Vector3(0, 1f, 0);
            car.AddComponent<RigidBody>();
            car.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 4));
            TestWorld.Frames(engine, 30);
            Assert.True(world.StepCount > 20);
            Assert.True(world.Jitter.DynamicTree.HashSetInfo.Item1 >= 16384, "the table was trimmed without the trim");
            Assert.True(float.IsFinite(car.Position.Y) && car.Position.Y < 1f, "the car fell onto the road");
            if (run == 1) Assert.Contains(sink.Warnings, w => w.StartsWith("physics: Jitter2 has no") && w.Contains(trim.Missing!));
            else Assert.DoesNotContain(sink.Warnings, w => w.StartsWith("physics: Jitter2 has no"));
        }
    }
}
