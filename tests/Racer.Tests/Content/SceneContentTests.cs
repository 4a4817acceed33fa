/*
 * Builds track scenes and cars from the registered content in a bare engine with physics, without
 * the game's own start-up. The tests check the names, tags and child order that lookups depend on,
 * then let the physics run to see that cars settle and drive. TrackContent.Build fills the
 * engine's current scene and returns the built track, whose plan and starting points serve as the
 * expected values. Cars come from CarContent.Register followed by Resources.Load and BuildCopy, in
 * that order.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Tests.Content;

using Racer.Game.Content.Cars;
using Racer.Game.Content.Tracks;
using Racer.Tests.Fixtures;

public class SceneContentTests
{
    /// <summary>
    /// The fixed seed keeps runs repeatable, and the physics world must be added before cars are
    /// built and frames are run, since the driving tests depend on it.
    /// </summary>
    private static (Engine Engine, PhysicsWorld World) NewEngine()
    {
        var log = new Log();
        log.AddSink(new MemoryLogSink());
        var engine = new Engine(log, seed: 3);
        var world = engine.AddSystem(new PhysicsWorld());
        return (engine, world);
    }

    [Theory]
    [InlineData("map1")]
    [InlineData("map2")]
    public void Track_scene_carries_the_named_and_tagged_objects_the_race_looks_for(string sceneName)
    {
        var (engine, _) = NewEngine();
        var built = TrackContent.Build(engine.CurrentScene, sceneName)!;
        var path = engine.Find("Path")!;
        // The Path object itself stands on the first waypoint and its children are the others, so
        // 40 waypoints would mean 39 children.
        Assert.Equal(built.Plan.Waypoints.Count - 1, path.Children.Count);
        Assert.Equal(built.Plan.Waypoints[0].Position, path.Position);
        var cps = engine.Find("checkpoints")!;
        // With no effect on the parent, the count below is one per checkpoint whether or not the
        // search includes the parent itself.
        Assert.Null(cps.GetComponent<ParticleEffect>());
        var effects = cps.GetComponentsInChildren<ParticleEffect>();
        Assert.Equal(built.Plan.Checkpoints.Count, effects.Count);
        Assert.All(cps.Children, c =>
        {
            Assert.Equal("checkpoint", c.Tag);
            Assert.True(c.GetComponent<BoxCollider>()!.IsTrigger);
        });
        Assert.True(engine.FindWithTag("botFinishline")!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(engine.Find("finishLine"));
        Assert.NotNull(engine.FindWithTag("respawnposition"));
        Assert.Equal(4, engine.Find("StartingPoints")!.Children.Count);
        var spots = engine.CurrentScene.AllObjects().Where(o => o.Name.StartsWith("giftSpot") && o.Name.Contains('_')).ToList();
        // The second track carries two sets of five spots, the first track one set. They must all
        // start out inactive.
        Assert.Equal(sceneName == "map2" ? 10 : 5, spots.Count);
        Assert.All(spots, s => Assert.False(s.ActiveSelf));
        var barriers = new List<SceneObject>();
        engine.CurrentScene.FindAllWithTag("barries", barriers);
        Assert.Contains(barriers, b => b.GetComponent<BoxCollider>() != null);
        Assert.Contains(engine.CurrentScene.AllObjects(), o => o.Tag == "tree" && o.GetComponent<MeshRenderer>() != null);
        var sun = engine.Find("Sun")!.GetComponent<Light>()!;
        Assert.Equal(LightKind.Directional, sun.Kind);
    }

    [Fact]
    public void Race_cars_settle_on_their_wheels_on_the_grid_and_bots_have_a_child_ten()
    {
        var (engine, world) = NewEngine();
        var track = TrackContent.Build(engine.CurrentScene, "map1")!;
        var resources = new Resources(new Log());
        CarContent.Register(resources);
        var cars = new List<SceneObject>();
        string[] paths = ["CarsModel/car_1", "Bots/bot_car_1", "Bots/bot_car_2", "CarsModel/car_7"];
        for (int i = 0; i < 4; i++)
        {
            var copy = resources.Load<Model>(paths[i])!.BuildCopy(engine.CurrentScene);
            copy.SetPositionAndRotation(track.StartingPoints[i].Position, track.StartingPoints[i].Rotation);
            cars.Add(copy);
        }
        var bot = cars[1];
        Assert.True(bot.Children.Count >= 11);
        // The child is found by its index, so a part inserted ahead of it in the bot model would
        // shift the marker and fail here.
        Assert.Equal("marker", bot.Children[10].Name);
        Assert.Equal("Bot", bot.Tag);
        Assert.Equal("thePlayer", cars[0].Tag);
        Assert.Equal(4, cars[0].GetComponentsInChildren<Wheel>().Count);
        // Three seconds at 60 frames a second let the suspension come to rest before height, speed
        // and wheel contact are judged.
        for (int f = 0; f < 180; f++) engine.RunFrame();
        foreach (var car in cars)
        {
            var body = car.GetComponent<RigidBody>()!;
            // The road is not level, so the car's height is measured against the road at the
            // nearest point of the centre line.
            float road = track.Plan.RoadHeightAt(track.Plan.Spline.NearestDistanceAlong(car.Position, out _));
            Assert.InRange(car.Position.Y - road, -0.05f, 0.6f);
            Assert.True(body.Velocity.Length() < 0.3f, $"{car.Name} still moves at {body.Velocity.Length()} m/s");
            // A dot product above 0.98 allows a lean of about 11 degrees.
            Assert.True(Vector3.Dot(car.Up, Vector3.UnitY) > 0.98f, $"{car.Name} is not upright");
            Assert.All(car.GetComponentsInChildren<Wheel>(), w => Assert.True(w.IsGrounded, $"{car.Name}: a wheel in the air"));
        }
        _ = world;
    }

    [Fact]
    public void Display_models_have_meshes_only_and_their_own_brake_light_material()
    {
        var resources = new Resources(new Log());
        CarContent.Register(resources);
        var (engine, _) = NewEngine();
        var a = resources.Load<Model>("Cars/car_2")!.BuildCopy(engine.CurrentScene);
        Assert.Null(a.GetComponent<RigidBody>());
        Assert.Empty(a.GetComponentsInChildren<Collider>());
        var p1 = resources.Load<Model>("CarsModel/car_3")!.BuildCopy(engine.CurrentScene);
        var p2 = resources.Load<Model>("CarsModel/car_3")!.BuildCopy(engine.CurrentScene);
        var m1 = p1.Children[3].GetComponent<MeshRenderer>()!;
        m1.MakeMaterialOwn().SetColor("_EmissionColor", Color.Red);
        // The second copy is read after the first is painted red, so a material shared between
        // them would show up as red instead of black.
        Assert.Equal(Color.Black, p2.Children[3].GetComponent<MeshRenderer>()!.MakeMaterialOwn().GetColor("_EmissionColor"));
        // Copies have materials of their own but must share the mesh, so that another car does not
        // bring another set of geometry.
        Assert.Same(p1.Children[0].GetComponent<MeshRenderer>()!.Mesh, p2.Children[0].GetComponent<MeshRenderer>()!.Mesh);
    }

    [Theory]
    [InlineData("car_1")]
    [InlineData("car_4")]
    [InlineData("car_7")]
    public void A_race_car_on_full_throttle_gathers_speed_along_the_start_straight_and_stays_upright(string key)
    {
        var (engine, _) = NewEngine();
        var track = TrackContent.Build(engine.CurrentScene, "map1")!;
        var resources = new Resources(new Log());
        CarContent.Register(resources);
        var car = resources.Load<Model>("CarsModel/" + key)!.BuildCopy(engine.CurrentScene);
        car.SetPositionAndRotation(track.StartingPoints[0].Position, track.StartingPoints[0].Rotation);
        var wheels = car.GetComponentsInChildren<Wheel>();
        // The design's motor force is applied to each wheel as its torque, so this pushes with all
        // wheels and no steering.
        float torque = CarDesign.For(CarCatalogue.Find(key)!).Physics.MotorForce;
        // One second to settle, so that the drop onto the wheels does not count towards the run.
        for (int f = 0; f < 60; f++) engine.RunFrame();
        float start = car.Position.Z;
        for (int f = 0; f < 300; f++)
        {
            // The torque is set again ahead of each frame, for 300 frames or 5 s.
            foreach (var w in wheels) w.MotorTorque = torque;
            engine.RunFrame();
        }
        var body = car.GetComponent<RigidBody>()!;
        // Only the part of the velocity along the car's nose counts, so sliding sideways adds
        // nothing and rolling backwards is negative.
        float speed = Vector3.Dot(body.Velocity, car.Forward);
        Assert.True(speed > 12f, $"{key} reached only {speed:F1} m/s in 5 s");
        // Progress can be read from Z alone because the start straight runs along +z.
        Assert.True(car.Position.Z - start > 30f);
        Assert.True(Vector3.Dot(car.Up, Vector3.UnitY) > 0.95f, $"{key} tipped over");
    }
}
