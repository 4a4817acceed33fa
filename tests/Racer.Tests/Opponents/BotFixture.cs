using System.Numerics;
using Racer.Platform;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;
using Racer.Tests.Fixtures;

namespace Racer.Tests.Opponents;

using Racer.Game.Opponents;

/// <summary>
/// A headless engine with physics, a flat road and the pieces the opponent tests drive: a small bot
/// car (the layout a bot model must have) and waypoint loops.
/// </summary>
internal sealed class BotFixture : TestScene
{
    public BotFixture(Engine? engine = null, MemoryLogSink? sink = null)
    {
        if (engine == null) UseNewEngine(3);
        else
        {
            Engine = engine;
            Sink = sink ?? new MemoryLogSink();
        }
        World = Engine.GetSystem<PhysicsWorld>() ?? Engine.AddSystem(new PhysicsWorld());
    }

    public PhysicsWorld World { get; }

    /// <summary>Runs headless frames until <paramref name="done"/> holds; answers the seconds taken, or infinity.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds, Action? eachFrame = null)
    {
        int frames = (int)(maxSeconds * 60f);
        if (TestWorld.FramesUntil(Engine, done, frames, eachFrame) is int i) return i / 60f;
        return done() ? frames / 60f : float.PositiveInfinity;
    }

    public void Run(float seconds, Action? eachFrame = null) => RunUntil(() => false, seconds, eachFrame);

    /// <summary>A flat road mesh at height 0, tagged "Terrain" as the tracks' surfaces are.</summary>
    public SceneObject FlatRoad(float size = 300f, float cell = 50f) => TestWorld.FlatRoad(Engine, size, cell);

    /// <summary>A static box: a wall, a prop, or (as a trigger) a volume across the road.</summary>
    public SceneObject Box(Vector3 centre, Vector3 size, string tag, bool trigger = false, float yaw = 0f, string name = "Box")
    {
        var box = Engine.CreateObject(name);
        box.Tag = tag;
        box.Position = centre;
        box.Rotation = Angles.FromEuler(0, yaw, 0);
        box.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return box;
    }

    /// <summary>A closed loop of waypoints on a circle round <paramref name="centre"/>, driven clockwise seen from above (right turns).</summary>
    public SceneObject CircleLoop(Vector3 centre, float radius, int count)
    {
        SceneObject? pathObject = null;
        for (int k = 0; k < count; k++)
        {
            // Starting west of the centre and heading +z, a right turn goes round clockwise.
            float a = k * MathF.Tau / count;
            var p = centre + new Vector3(-MathF.Cos(a) * radius, 0.5f, MathF.Sin(a) * radius);
            var heading = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var node = pathObject == null ? Engine.CreateObject("Path") : Engine.CreateObject("wp" + k, pathObject);
            node.Position = p;
            node.Rotation = Angles.LookRotation(heading, Vector3.UnitY);
            pathObject ??= node;
        }
        return pathObject!;
    }

    /// <summary>A "Path" object with plain children at the given points (the first point is the object itself).</summary>
    public static SceneObject PathThrough(Engine engine, params Vector3[] points)
    {
        var pathObject = engine.CreateObject("Path");
        pathObject.Position = points[0];
        for (int k = 1; k < points.Length; k++)
            engine.CreateObject("wp" + k, pathObject).Position = points[k];
        return pathObject;
    }

    /// <summary>Builds a bot as the spawner would find it in a model: see <see cref="BuildBot"/>.</summary>
    public static Model BotModel(string name, Action<AIVehicle>? tune = null, int children = 11) =>
        new(name, root => BuildBot(root, tune, children));

    public SceneObject Bot(Vector3 position, float yaw = 0f, Action<AIVehicle>? tune = null)
    {
        var root = BotModel("bot", tune).BuildCopy(Engine.CurrentScene);
        root.SetPositionAndRotation(position, Angles.FromEuler(0, yaw, 0));
        return root;
    }

    /// <summary>
    /// The layout of a bot model: the root, tagged "Bot", carries the rigid body, the body collider,
    /// <see cref="BotCheckPointManager"/> and <see cref="AIVehicle"/>; children 0..3 are the wheel
    /// physics objects (front left, front right, rear left, rear right), 4..7 the visible wheel models,
    /// then a body mesh stand-in, and child 10 the marker the spawner renames. A 1,200 kg car, 4.2 m
    /// long, its sensors starting at the front bumper and reaching 4 m ahead.
    /// </summary>
    public static void BuildBot(SceneObject root, Action<AIVehicle>? tune, int children)
    {
        var scene = root.Scene;
        root.Tag = "Bot";
        var body = root.AddComponent<RigidBody>(b => { b.Mass = TestCarParts.Mass; b.CenterOfMass = TestCarParts.CenterOfMass; });
        root.AddComponent<BoxCollider>(b => { b.Center = TestCarParts.BodyCenter; b.Size = TestCarParts.BodySize; });
        root.AddComponent<BotCheckPointManager>();
        var corners = TestCarParts.Corners;
        var wheels = new Wheel[4];
        for (int i = 0; i < 4; i++)
            wheels[i] = TestCarParts.AddWheel(root, "Wheel" + corners[i], i, new FrictionCurve(0f, 1f, 40f, 0.8f, 1f));
        var models = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            models[i] = scene.CreateObject("Tyre" + corners[i], root);
            models[i].LocalPosition = TestCarParts.ModelSpot(i);
        }
        for (int i = 8; i < children; i++) scene.CreateObject(i == 10 ? "Marker" : "Part" + i, root);
        root.AddComponent<AIVehicle>(ai =>
        {
            ai.frontLeftWheel = wheels[0];
            ai.frontRightWheel = wheels[1];
            ai.rearLeftWheel = wheels[2];
            ai.rearRightWheel = wheels[3];
            ai.frontLesftT = models[0];
            ai.frontRightT = models[1];
            ai.rearLesftT = models[2];
            ai.rearRightrT = models[3];
            ai.frontSensorPosition = new Vector3(0, 0.4f, 2.2f);
            ai.sensorLength = 4f;
            ai.maxSpeed = 45f;
            tune?.Invoke(ai);
        });
    }
}
