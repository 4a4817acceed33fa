using System.Numerics;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using Racer.Tests.Fixtures;

namespace Racer.Tests.Vehicle;

using Racer.Game;
using Racer.Game.Vehicle;

/// <summary>
/// A headless engine with input, UI, physics and audio, a flat road, the race HUD's touch buttons and
/// speed label, and a test car built with the parts a driveable model carries and equipped by
/// <see cref="PlayerCarRig"/>. Resets the game's statics before and after.
/// </summary>
internal sealed class VehicleFixture : TestScene, IDisposable
{
    public VehicleFixture(bool touch = false, bool withHud = true, bool flatRoad = true)
    {
        GameRuntime.Reset();
        UseNewEngine(3);
        Input = Engine.AddSystem(new InputSystem { TouchControls = touch });
        Engine.AddSystem(new UiSystem(new InputPointerSource(Input)));
        World = Engine.AddSystem(new PhysicsWorld());
        Engine.AddSystem(new AudioSystem());
        Racer.Game.Content.Sounds.Register(Engine.Resources);
        if (flatRoad) TestWorld.FlatRoad(Engine, 1600f, 25f);
        if (withHud)
        {
            Hud = TouchControlsUi.Build(Engine.CurrentScene, null);
            var speed = Engine.CreateObject("speedTxt");
            speed.Tag = "speed";
            SpeedLabel = speed.AddComponent<Label>(l => l.Text = "scene text");
        }
    }

    public InputSystem Input { get; }
    public PhysicsWorld World { get; }
    public TouchControlsHud? Hud { get; }
    public Label? SpeedLabel { get; }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> done, float maxSeconds, string what)
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            if (done()) return;
            Engine.RunFrame();
        }
        Assert.Fail($"{what} did not happen within {maxSeconds} s");
    }

    /// <summary>Runs frames until one of them takes a physics step.</summary>
    public void OneStep()
    {
        long before = World.StepCount;
        while (World.StepCount == before) Engine.RunFrame();
    }

    /// <summary>Skips the 4-second start delay (and lets the car settle on its springs).</summary>
    public void PastStartDelay() => Seconds(4.1f);

    public void Hold(Key key, bool down = true) => Input.HoldKey(key, down);

    public TestRaceCar Car(Vector3? position = null, float heading = 0f, string name = "car_test", Action<carControllerv3>? tune = null) =>
        new(this, position ?? new Vector3(0.3f, 0.3f, -500f), heading, name, tune);

    /// <summary>The waypoint path: "Path" at <paramref name="points"/>[0], its children at the rest.</summary>
    public SceneObject Path(params Vector3[] points)
    {
        var path = Engine.CreateObject("Path");
        path.Position = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            var wp = Engine.CreateObject($"wp{i}", path);
            wp.Position = points[i];
        }
        return path;
    }

    public void Dispose()
    {
        Input.ReleaseKeysHeldByCode();
        GameRuntime.Reset();
        World.Dispose();
    }
}

/// <summary>
/// A 1,200 kg car with the parts a "CarsModel/car_N" model carries: "gravityPoint", four
/// "wheelCollider_*" wheels, four "wheel_*" models, "brakeLights", two brake lamps and "exhausts".
/// </summary>
internal sealed class TestRaceCar
{
    public TestRaceCar(VehicleFixture f, Vector3 position, float heading, string name, Action<carControllerv3>? tune)
    {
        var e = f.Engine;
        Root = e.CreateObject(name);
        Root.Tag = "thePlayer";
        Root.Position = position;
        Root.Rotation = Angles.FromEuler(0, heading, 0);
        Body = Root.AddComponent<RigidBody>(b => b.Mass = TestCarParts.Mass);
        Root.AddComponent<BoxCollider>(b => { b.Center = TestCarParts.BodyCenter; b.Size = TestCarParts.BodySize; });
        e.CreateObject("gravityPoint", Root).LocalPosition = TestCarParts.CenterOfMass;
        Wheels = new Wheel[4];
        Models = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var corner = PlayerCarRig.Corners[i];
            Wheels[i] = TestCarParts.AddWheel(Root, "wheelCollider_" + corner, i, new FrictionCurve(5f, 1f, 20f, 0.75f, 1f));
            Models[i] = e.CreateObject("wheel_" + corner, Root);
            Models[i].LocalPosition = TestCarParts.ModelSpot(i);
        }
        BrakeMesh = e.CreateObject("brakeLights", Root).AddComponent<MeshRenderer>(r => r.Material = new Material(Color.Red));
        Lamps = [
            e.CreateObject("brakeLamp_L", Root).AddComponent<Light>(l => l.Enabled = false),
            e.CreateObject("brakeLamp_R", Root).AddComponent<Light>(l => l.Enabled = false),
        ];
        var exhausts = e.CreateObject("exhausts", Root);
        Flame = e.CreateObject("exhaust_0", exhausts).AddComponent<ParticleEffect>(p => p.PlayOnStart = false);
        Controller = PlayerCarRig.Equip(Root);
        tune?.Invoke(Controller);
        Sound = Root.GetComponent<carSoundControlls>()!;
    }

    public SceneObject Root { get; }
    public RigidBody Body { get; }
    public Wheel[] Wheels { get; }
    public SceneObject[] Models { get; }
    public MeshRenderer BrakeMesh { get; }
    public Light[] Lamps { get; }
    public ParticleEffect Flame { get; }
    public carControllerv3 Controller { get; }
    public carSoundControlls Sound { get; }

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Forward);

    public float HeadingDegrees => MathF.Atan2(Root.Forward.X, Root.Forward.Z) * Angles.Rad2Deg;
}
