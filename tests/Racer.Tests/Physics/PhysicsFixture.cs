using System.Numerics;
using Racer.Platform;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;
using Racer.Tests.Fixtures;

namespace Racer.Tests.Physics;

/// <summary>A headless engine with a physics world, and the small scenes the physics tests drive.</summary>
internal sealed class PhysicsFixture : TestScene
{
    public PhysicsFixture(bool deterministic = true)
    {
        UseNewEngine(1);
        World = Engine.AddSystem(new PhysicsWorld(deterministic));
    }

    public PhysicsWorld World { get; }

    /// <summary>Runs headless frames (1/60 s each) for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds, Action? eachFrame = null) => TestWorld.Frames(Engine, (int)MathF.Round(seconds * 60f), eachFrame);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass; answers the time taken.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds, Action? eachFrame = null) =>
        TestWorld.FramesUntil(Engine, done, (int)(maxSeconds * 60f), eachFrame) is int i ? i / 60f : float.PositiveInfinity;

    /// <summary>A flat square road mesh at height 0, facing up, made of cells of <paramref name="cell"/> metres.</summary>
    public SceneObject FlatRoad(float size = 1600f, float cell = 25f, string name = "Road") => TestWorld.FlatRoad(Engine, size, cell, name);

    public SceneObject Wall(Vector3 position, Vector3 size, string name = "Wall", string tag = "barries")
    {
        var wall = Engine.CreateObject(name);
        wall.Tag = tag;
        wall.Position = position;
        wall.AddComponent<BoxCollider>(b => b.Size = size);
        return wall;
    }

    public TestCar Car(Vector3 position, float headingDegrees = 0f, string name = "Car") => new(this, position, headingDegrees, name);
}

/// <summary>
/// A 1,200 kg car: a 1.8 × 0.6 × 4.2 m box chassis and four 0.34 m wheels (front left, front right,
/// rear left, rear right) on 35 kN/m springs with 3.2 kN·s/m dampers.
/// </summary>
internal sealed class TestCar
{
    public TestCar(PhysicsFixture f, Vector3 position, float heading, string name)
    {
        Root = f.Engine.CreateObject(name);
        Root.Tag = "thePlayer";
        Root.Position = position;
        Root.Rotation = Angles.FromEuler(0, heading, 0);
        Body = Root.AddComponent<RigidBody>(b => { b.Mass = TestCarParts.Mass; b.CenterOfMass = TestCarParts.CenterOfMass; });
        var chassis = f.Engine.CreateObject("Chassis", Root);
        chassis.LocalPosition = TestCarParts.BodyCenter;
        chassis.Tag = "thePlayer";
        chassis.AddComponent<BoxCollider>(b => b.Size = TestCarParts.BodySize);
        Wheels = new Wheel[4];
        for (int i = 0; i < 4; i++)
            Wheels[i] = TestCarParts.AddWheel(Root, "Wheel" + TestCarParts.Corners[i], i, new FrictionCurve(0f, 1f, 40f, 0.8f, 1f), wh =>
            {
                wh.SuspensionDistance = 0.3f;
                wh.SuspensionSpring = 35000f;
                wh.SuspensionDamper = 3200f;
            });
    }

    public SceneObject Root { get; }
    public RigidBody Body { get; }
    public Wheel[] Wheels { get; }

    /// <summary>The game's wheel speed: 6 × r × rpm × 60 / 1000 of wheel 0.</summary>
    public float WheelSpeed => Wheels[0].Radius * 6f * Wheels[0].Rpm * 60f / 1000f;

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Forward);

    public float HeadingDegrees => MathF.Atan2(Root.Forward.X, Root.Forward.Z) * Angles.Rad2Deg;

    /// <summary>Angle between where the car points and where it goes, degrees.</summary>
    public float BodySlipDegrees
    {
        get
        {
            var v = Body.Velocity;
            v.Y = 0;
            var fwd = Root.Forward;
            fwd.Y = 0;
            if (v.LengthSquared() < 0.01f) return 0f;
            return Angles.Angle(fwd, v);
        }
    }

    public void Drive(float motor, float brake = 0f, float steer = 0f)
    {
        foreach (var w in Wheels)
        {
            w.MotorTorque = motor;
            w.BrakeTorque = brake;
        }
        Wheels[0].SteerAngle = steer;
        Wheels[1].SteerAngle = steer;
    }

    public void SetRearExtremumSlip(float slip)
    {
        for (int i = 2; i < 4; i++)
        {
            var c = Wheels[i].SidewaysFriction;
            c.ExtremumSlip = slip;
            Wheels[i].SidewaysFriction = c;
        }
    }
}
